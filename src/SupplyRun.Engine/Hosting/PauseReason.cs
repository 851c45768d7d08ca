namespace SupplyRun.Engine.Hosting;

/// <summary>Why the host stands still; the game is paused while any reason holds.</summary>
[Flags]
public enum PauseReason
{
    None = 0,

    /// <summary>The window is in the background or minimised (on a phone: the app is suspended).</summary>
    Focus = 1,

    /// <summary>A full-screen overlay of the platform, such as an ad, covers the game.</summary>
    Overlay = 2,

    /// <summary>Asked for by whoever drives the host (a tool, a test).</summary>
    Host = 4,
}
