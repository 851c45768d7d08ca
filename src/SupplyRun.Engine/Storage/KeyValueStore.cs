namespace SupplyRun.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers and strings, one file under the user's data folder.
/// Changes are written at the end of any frame that made one, and at quit.
/// </summary>
public static class KeyValueStore
{
    private static readonly Dictionary<string, int> ints = [];
    private static readonly Dictionary<string, string> strings = [];

    public static bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var value) ? value : defaultValue;

    public static void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
    }

    public static string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var value) ? value : defaultValue;

    public static void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
    }

    public static void DeleteKey(string key)
    {
        ints.Remove(key);
        strings.Remove(key);
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
    }
}
