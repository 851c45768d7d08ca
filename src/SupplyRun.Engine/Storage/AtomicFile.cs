namespace SupplyRun.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content readable:
/// the new content goes to <c>.tmp</c> and is flushed to disk, the old file becomes <c>.bak</c>, then the
/// temporary file is renamed into place.
/// </summary>
internal static class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";

    public static string BackupPath(string path) => path + ".bak";

    public static string CorruptPath(string path) => path + ".corrupt";

    /// <summary>Moves an unreadable file out of the way; false when it cannot be moved.</summary>
    public static bool TrySetAside(string path, string corrupt)
    {
        try
        {
            File.Move(path, corrupt, overwrite: true);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Deletes a stale temporary file if it can; the next write overwrites it anyway.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left for the next write.
        }
    }

    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temp = TempPath(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }

        // Between these two renames only the backup and the complete temporary file exist; opening handles that.
        if (File.Exists(path))
        {
            File.Move(path, BackupPath(path), overwrite: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
