using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Device;

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>The running application: quitting, build flags and the platform.</summary>
public static class Application
{
    private static State S => EngineContext.Current.Application;

    /// <summary>Set by <see cref="Quit()"/>; the frame loop sends the quit notices at the end of the frame.</summary>
    internal static bool quitRequested => S.quitRequested;

    public static bool isDebugBuild
    {
        get => S.isDebugBuild;
        set => S.isDebugBuild = value;
    }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>Whether the window has focus (always true headless).</summary>
    public static bool isFocused
    {
        get => S.isFocused;
        internal set => S.isFocused = value;
    }

    /// <summary>Whether the platform is a phone (the game reads touches there, the mouse elsewhere).</summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Asks the host to quit at the end of this frame; every live behaviour gets its quit notice first.</summary>
    public static void Quit() => S.quitRequested = true;

    /// <summary>
    /// Quits as <see cref="Quit()"/> does, as a failure: the process ends with <paramref name="exitCode"/> and
    /// says <paramref name="reason"/> in its last line.
    /// </summary>
    public static void Quit(int exitCode, string reason)
    {
        S.exitCode = exitCode;
        S.exitReason = reason;
        S.quitRequested = true;
    }

    /// <summary>The process's exit code once the game has quit: 0, or what a failed quit asked for.</summary>
    public static int exitCode => S.exitCode;

    /// <summary>Why the game quit with a non-zero <see cref="exitCode"/>; "" otherwise.</summary>
    public static string exitReason => S.exitReason;

    /// <summary>
    /// Pauses the game (or, with false, resumes it) without touching the window's focus: an in-app overlay such
    /// as a full-screen ad stands the game still as leaving the app would. See <see cref="HostPause"/>.
    /// </summary>
    public static void NotifyPause(bool paused) => HostPause.Set(PauseReason.Overlay, paused);

    /// <summary>The application flags of one host.</summary>
    internal sealed class State
    {
        public bool quitRequested;
        public bool isFocused = true;
        public PauseReason pauseReasons;
        public int exitCode;
        public string exitReason = "";
#if DEBUG
        public bool isDebugBuild = true;
#else
        public bool isDebugBuild;
#endif
    }
}
