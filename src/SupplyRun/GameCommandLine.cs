/*
 * Adds the window options to the settings' own command, so that one parse covers both, and turns
 * the result into WindowHostOptions. The option fields serve twice: the constructor registers
 * them, and WindowOptions looks up their values through the same objects. Door has to parse the
 * arguments first, since WindowOptions works on that ParseResult.
 */
using System.CommandLine;
using SupplyRun.Composition.Settings;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Settings;

namespace SupplyRun;

/// <summary>The game's command line: every setting, and the window options for development and tools.</summary>
internal sealed class GameCommandLine
{
    /// <summary>
    /// Gives both the fallback size and the size printed in the help, so the two cannot drift
    /// apart.
    /// </summary>
    private static readonly WindowHostOptions Defaults = new();

    private readonly Option<int?> width = CommandLineOptions.PositiveWholeNumber("--width", "N", $"initial window width in pixels [default: {Defaults.Width}]");
    private readonly Option<int?> height = CommandLineOptions.PositiveWholeNumber("--height", "N", $"initial window height in pixels [default: {Defaults.Height}]");
    private readonly Option<int?> frames = CommandLineOptions.PositiveWholeNumber("--frames", "N", "stop (and save) after N frames [default: run until the window closes]");
    private readonly Option<double?> seconds = CommandLineOptions.PositiveNumber("--seconds", "S", "stop (and save) after S seconds [default: run until the window closes]");
    private readonly Option<string?> screenshot = CommandLineOptions.Text("--screenshot", "FILE.png", "save the last frame of the game view when stopping [default: none]");
    private readonly Option<bool> noFrameLimit = CommandLineOptions.Flag("--no-frame-limit", "run as fast as possible (benchmarks) [default: 60 frames per second]");
    private readonly Option<bool> mute = CommandLineOptions.Flag("--mute", "do not open the sound device [default: sound on]");

    public GameCommandLine()
    {
        Door = ServiceSettingsTable.FrontDoor("SupplyRun", "Supply Run: drive the supply truck up the road, shoot the zombies, collect the scrap.");
        // The parser knows an option only once it is added to the command, so a new option field
        // has to be listed here too.
        foreach (var option in new Option[] { width, height, frames, seconds, screenshot, noFrameLimit, mute })
        {
            Door.Command.Options.Add(option);
        }
    }

    public FrontDoor<ServiceSettings> Door { get; }

    /// <summary>
    /// An absent number reads as null: width and height then fall back to Defaults, while frames
    /// and seconds stay null for no limit. The two flags are negated, so --mute gives Audio =
    /// false.
    /// </summary>
    public WindowHostOptions WindowOptions(ParseResult parsed) => Defaults with
    {
        Width = parsed.GetValue(width) ?? Defaults.Width,
        Height = parsed.GetValue(height) ?? Defaults.Height,
        MaxFrames = parsed.GetValue(frames),
        MaxSeconds = parsed.GetValue(seconds),
        ScreenshotOnExit = parsed.GetValue(screenshot),
        LimitFrameRate = !parsed.GetValue(noFrameLimit),
        Audio = !parsed.GetValue(mute),
    };
}
