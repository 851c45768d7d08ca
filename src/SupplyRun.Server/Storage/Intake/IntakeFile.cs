using Microsoft.Win32.SafeHandles;

namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// One intake journal file beside the database, held by one server at a time: it is opened without sharing, which
/// takes a lock that another process, or another server in this one, cannot take while it is held.
/// A file starts with <see cref="Header"/>; records follow it, each written once at the end.
/// </summary>
internal sealed class IntakeFile : IDisposable
{
    public static ReadOnlySpan<byte> Header => "SupplyRun intake 1\n"u8;

    private readonly SafeFileHandle _handle;

    private IntakeFile(string path, SafeFileHandle handle)
    {
        Path = path;
        _handle = handle;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the file at <paramref name="path"/> (making it when missing); null when another server holds it.
    /// A file that does not start with the header (not ours) is set aside as <c>.corrupt</c> and a new one made.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read or written.</exception>
    public static IntakeFile? TryTake(string path, ILogger log)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path) && IsHeldElsewhere(path))
        {
            return null;
        }

        var file = new IntakeFile(path, handle);
        try
        {
            var length = file.Length;
            Span<byte> start = stackalloc byte[Header.Length];
            if (length == 0)
            {
                file.Write(Header, 0);
            }
            else if (length < Header.Length || RandomAccess.Read(handle, start, 0) < Header.Length || !start.SequenceEqual(Header))
            {
                file.Dispose();
                var aside = path + ".corrupt";
                File.Move(path, aside, overwrite: true);
                log.LogError("Intake journal '{Path}' is not one; it was set aside as '{Aside}' and a new one started.", path, aside);
                return TryTake(path, log);
            }

            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public long Length => RandomAccess.GetLength(_handle);

    /// <summary>Everything after the header, as written.</summary>
    public byte[] ReadRecords()
    {
        var buffer = new byte[checked((int)(Length - Header.Length))];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = RandomAccess.Read(_handle, buffer.AsSpan(read), Header.Length + read);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>Writes the bytes at <paramref name="offset"/> in one call.</summary>
    public void Write(ReadOnlySpan<byte> bytes, long offset) => RandomAccess.Write(_handle, bytes, offset);

    /// <summary>Cuts (or extends) the file to <paramref name="length"/> bytes.</summary>
    public void SetLength(long length) => RandomAccess.SetLength(_handle, length);

    /// <summary>Waits until what was written is on the disk itself.</summary>
    public void Sync() => RandomAccess.FlushToDisk(_handle);

    public void Dispose() => _handle.Dispose();

    private static bool IsHeldElsewhere(string path)
    {
        try
        {
            // Shared opening fails only on the holder's lock; any other failure is the caller's to hear.
            using var probe = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
