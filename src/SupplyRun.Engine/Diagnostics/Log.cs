namespace SupplyRun.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Debug,
    Warning,
    Error,
}

/// <summary>
/// The platform log. Game code writes fixed debug and error lines here; the host prints them and
/// tests listen through <see cref="MessageLogged"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Whether debug lines are printed to the console (errors and warnings always are).</summary>
    public static bool PrintDebug { get; set; } = true;

    /// <summary>Whether anything is printed to the console at all; tests may turn it off.</summary>
    public static bool PrintToConsole { get; set; } = true;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        if (PrintToConsole && (level != LogLevel.Debug || PrintDebug))
        {
            lock (Gate)
            {
                var writer = level == LogLevel.Debug ? Console.Out : Console.Error;
                writer.WriteLine(level switch
                {
                    LogLevel.Error => "[error] " + message,
                    LogLevel.Warning => "[warning] " + message,
                    _ => message,
                });
            }
        }

        MessageLogged?.Invoke(level, message);
    }
}
