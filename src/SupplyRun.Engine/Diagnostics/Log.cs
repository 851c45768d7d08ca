using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Debug,
    Warning,
    Error,
}

/// <summary>
/// The platform log of the running host. Game code writes fixed debug and error lines here; the host prints
/// them and tests listen through <see cref="MessageLogged"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    private static State S => EngineContext.Current.Log;

    /// <summary>Raised for every line of this host, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? MessageLogged
    {
        add
        {
            var s = S;
            lock (s)
            {
                s.MessageLogged += value;
            }
        }

        remove
        {
            var s = S;
            lock (s)
            {
                s.MessageLogged -= value;
            }
        }
    }

    /// <summary>Whether debug lines are printed to the console (errors and warnings always are).</summary>
    public static bool PrintDebug
    {
        get => S.PrintDebug;
        set => S.PrintDebug = value;
    }

    /// <summary>Whether anything is printed to the console at all; tests may turn it off.</summary>
    public static bool PrintToConsole
    {
        get => S.PrintToConsole;
        set => S.PrintToConsole = value;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var s = S;
        if (s.PrintToConsole && (level != LogLevel.Debug || s.PrintDebug))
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

        s.MessageLogged?.Invoke(level, message);
    }

    /// <summary>The log sink of one host.</summary>
    internal sealed class State
    {
        public Action<LogLevel, string>? MessageLogged;
        public bool PrintDebug = true;
        public bool PrintToConsole = true;
    }
}
