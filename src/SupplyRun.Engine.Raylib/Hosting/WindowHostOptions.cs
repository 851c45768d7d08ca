using SupplyRun.Engine.Audio;

namespace SupplyRun.Engine.Raylib.Hosting;

/// <summary>How a <see cref="WindowHost"/> opens its window and how long it runs.</summary>
public sealed record WindowHostOptions
{
    /// <summary>Initial window size in pixels; the window is resizable and the 9:16 view is letterboxed inside it.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Supply Run";

    /// <summary>Holds <see cref="Timing.Time.targetFrameRate"/> (60 by default) with the host's own limiter; benchmarks turn it off.</summary>
    public bool LimitFrameRate { get; init; } = true;

    /// <summary>Stops <see cref="WindowHost.Run"/> after this many frames (tools and tests); a stop sends the quit notices.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Stops <see cref="WindowHost.Run"/> after this many real seconds; a stop sends the quit notices.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>Opens the sound device; without it, or when it cannot open, the mix goes to the silent output.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Makes the output used when there is no sound device; by default a silent output that pulls the mix.</summary>
    public Func<IAudioOutput>? SilentAudio { get; init; }

    /// <summary>When set, <see cref="WindowHost.Run"/> saves the last drawn frame to this PNG file as it stops.</summary>
    public string? ScreenshotOnExit { get; init; }
}
