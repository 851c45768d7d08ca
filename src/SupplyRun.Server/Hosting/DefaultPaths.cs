namespace SupplyRun.Server.Hosting;

/// <summary>Where the server keeps its files when no path is given.</summary>
public static class DefaultPaths
{
    /// <summary>The shipped configuration document, copied beside the server's assembly.</summary>
    public static string ConfigPath() => Path.Combine(AppContext.BaseDirectory, "Config", "app.json");

    /// <summary>The events database under the user's data folder.</summary>
    public static string DatabasePath() => DatabasePath(Environment.GetEnvironmentVariable);

    /// <summary>
    /// $XDG_DATA_HOME/SupplyRun/server/events.db, else ~/.local/share/SupplyRun/server/events.db
    /// (the local application data folder on Windows). A relative XDG_DATA_HOME is ignored, as the
    /// XDG rules ask.
    /// </summary>
    public static string DatabasePath(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return Path.Combine(DataHome(environment), "SupplyRun", "server", "events.db");
    }

    private static string DataHome(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return xdg;
        }

        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share");
    }
}
