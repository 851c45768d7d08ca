using System.Globalization;
using System.Text;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// An exclusive hold on a data folder for the life of one game process. Two processes on one folder would each
/// save over the other's progress and write the same temporary file; the second one must not start. The hold is
/// an OS lock on <see cref="FileName"/>, released when the process ends however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder (creating it when missing); null when another process holds it. A folder that cannot be
    /// made or locked for another reason is not held: the store then reports its own failure and plays on in memory.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var fullFolder = Path.GetFullPath(folder);
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(fullFolder);
            // FileShare.None is an exclusive flock(2) on Unix and a share-mode lock on Windows.
            stream = new FileStream(Path.Combine(fullFolder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return new DataFolderLock(stream, fullFolder);
        }
        catch (IOException) when (stream == null && File.Exists(Path.Combine(fullFolder, FileName)))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
