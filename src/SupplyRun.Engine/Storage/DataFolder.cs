namespace SupplyRun.Engine.Storage;

/// <summary>Where the game keeps its saved data when no setting says otherwise.</summary>
public static class DataFolder
{
    public const string ApplicationFolderName = "SupplyRun";

    /// <summary>
    /// <c>$XDG_DATA_HOME/SupplyRun</c> when that variable holds an absolute path, else <c>~/.local/share/SupplyRun</c>;
    /// on Windows the local application data folder.
    /// </summary>
    public static string Default()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
        {
            return Path.Combine(dataHome, ApplicationFolderName);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ApplicationFolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", ApplicationFolderName);
    }
}
