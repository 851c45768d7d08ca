using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers and strings, one file (<see cref="FileName"/>) in a data folder.
/// Until <see cref="Open(string)"/> is called the store lives in memory only, so a host that opens nothing
/// (tests, tools) never touches the player's data. Changes are handed to a background writer at the end of
/// any frame that made one, and written before quit completes; each write is atomic and keeps the previous
/// file as a backup. An unreadable file is set aside with one error line and the backup is used.
/// Main thread only.
/// </summary>
public static class KeyValueStore
{
    private static State S => EngineContext.Current.Store;

    public const string FileName = "prefs.json";

    /// <summary>The folder the store is saved in; null while it lives in memory only.</summary>
    public static string? Folder
    {
        get => S.Folder;
        private set => S.Folder = value;
    }

    /// <summary>The store's file; null while it lives in memory only.</summary>
    public static string? FilePath => S.writer?.Path;

    /// <summary>Opens the store in the default data folder (<see cref="DataFolder.Default"/>).</summary>
    public static void Open() => Open(DataFolder.Default());

    /// <summary>
    /// Saves and closes any open store, then loads the store kept in <paramref name="folder"/>, creating the folder
    /// when missing. When the folder cannot be made the store stays in memory, with one error line.
    /// </summary>
    public static void Open(string folder)
    {
        Close();
        var fullFolder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(fullFolder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not open the data folder {fullFolder}: {exception.Message}; nothing will be saved.");
            return;
        }

        var path = Path.Combine(fullFolder, FileName);
        Folder = fullFolder;
        S.writer = new SnapshotWriter(path);
        Load(path);
    }

    public static bool HasKey(string key) => S.ints.ContainsKey(key) || S.strings.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) => S.ints.TryGetValue(key, out var value) ? value : defaultValue;

    public static void SetInt(string key, int value)
    {
        var changed = S.strings.Remove(key);
        if (!S.ints.TryGetValue(key, out var old) || old != value)
        {
            S.ints[key] = value;
            changed = true;
        }

        S.dirty |= changed;
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a string.</summary>
    public static string GetString(string key, string defaultValue = "") => S.strings.TryGetValue(key, out var value) ? value.Text : defaultValue;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var (text, changed) = StringSlot(key);
        S.dirty |= text.Set(value) | changed;
    }

    /// <summary>
    /// Saves the characters of <paramref name="value"/> as the string under <paramref name="key"/>: a value saved again
    /// and again is written over the previous one, without making a string (one is made when it is read).
    /// </summary>
    public static void SetString(string key, ReadOnlySpan<char> value)
    {
        var (text, changed) = StringSlot(key);
        S.dirty |= text.Set(value) | changed;
    }

    /// <summary>The string slot of <paramref name="key"/>, made (in the room reserved for it, if any) when there is none; changed when the key held an integer or nothing.</summary>
    private static (StoredText Text, bool Changed) StringSlot(string key)
    {
        var changed = S.ints.Remove(key);
        if (!S.strings.TryGetValue(key, out var text))
        {
            text = S.reserved.Remove(key, out var room) ? room : new StoredText();
            S.strings[key] = text;
            changed = true;
        }

        return (text, changed);
    }

    /// <summary>
    /// Makes room for a string of up to <paramref name="length"/> characters under <paramref name="key"/> without
    /// saving anything, so that even the first <see cref="SetString(string, ReadOnlySpan{char})"/> of a value saved
    /// during play allocates nothing.
    /// </summary>
    public static void ReserveString(string key, int length)
    {
        if (!S.strings.ContainsKey(key) && !S.reserved.ContainsKey(key))
        {
            S.reserved[key] = new StoredText(length);
        }

        S.strings.EnsureCapacity(S.strings.Count + S.reserved.Count);
    }

    public static void DeleteKey(string key) => S.dirty |= S.ints.Remove(key) | S.strings.Remove(key);

    /// <summary>Writes pending changes now and waits until they are on disk.</summary>
    public static void Save()
    {
        FlushIfChanged();
        S.writer?.WaitUntilIdle();
    }

    /// <summary>End of frame: hands the changes of this frame to the background writer.</summary>
    internal static void FlushIfChanged()
    {
        if (!S.dirty)
        {
            return;
        }

        S.dirty = false;
        if (S.writer is { } writer)
        {
            writer.Submit(S.document.Write(S.ints, S.strings));
        }
    }

    /// <summary>Waits for the background writer without handing it anything new (tests).</summary>
    internal static void WaitForWriter() => S.writer?.WaitUntilIdle();

    /// <summary>
    /// Raised once when the store closes (the host ends, or is succeeded by a relaunch): whatever else keeps files in
    /// the data folder closes them here. Handlers are dropped after the notice.
    /// </summary>
    public static event Action? Closing
    {
        add => S.closing += value;
        remove => S.closing -= value;
    }

    /// <summary>Saves what is pending and forgets the store; it lives in memory only until opened again.</summary>
    public static void Close()
    {
        var closing = S.closing;
        S.closing = null;
        closing?.Invoke();
        Save();
        S.writer = null;
        Folder = null;
        S.ints.Clear();
        S.strings.Clear();
        S.dirty = false;
    }

    private static void Load(string path)
    {
        var temp = AtomicFile.TempPath(path);
        var backup = AtomicFile.BackupPath(path);
        if (File.Exists(path))
        {
            if (StoreDocument.TryRead(path, S.ints, S.strings, out var reason))
            {
                AtomicFile.TryDelete(temp);
                return;
            }

            var corrupt = AtomicFile.CorruptPath(path);
            var setAside = AtomicFile.TrySetAside(path, corrupt);
            var fromBackup = File.Exists(backup) && StoreDocument.TryRead(backup, S.ints, S.strings, out _);
            Log.Error(
                $"Saved data in {path} could not be read ({reason}); "
                + (setAside ? $"it was set aside as {corrupt}" : "it could not be set aside")
                + (fromBackup ? " and the backup was used." : " and no readable backup was found: starting without saved data."));
            S.dirty = fromBackup;
            return;
        }

        // No main file: a crash between the two renames of a write leaves the complete new file as the temporary
        // one and the old one as the backup. A temporary file that does not parse is an unfinished write.
        if (File.Exists(temp) && StoreDocument.TryRead(temp, S.ints, S.strings, out _))
        {
            S.dirty = true;
            return;
        }

        if (File.Exists(backup))
        {
            if (StoreDocument.TryRead(backup, S.ints, S.strings, out var reason))
            {
                S.dirty = true;
            }
            else
            {
                Log.Error($"The saved data backup {backup} could not be read ({reason}): starting without saved data.");
            }
        }
    }

    /// <summary>The state of one host.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, int> ints = [];
        public readonly Dictionary<string, StoredText> strings = [];
        public readonly Dictionary<string, StoredText> reserved = [];
        public readonly StoreDocument document = new();
        public SnapshotWriter? writer;
        public bool dirty;
        public string? Folder;
        public Action? closing;
    }
}
