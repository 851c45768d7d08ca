/*
 * Builds a WindowHostOptions record from the command line, starting from its defaults and
 * replacing one property for each recognised option. The loop reads the arguments from left to
 * right: a flag uses up one argument, an option with a value uses two, and the first argument that
 * fits no case ends parsing with a message. A repeated option keeps its last value.
 */
using System.Globalization;
using SupplyRun.Engine.Raylib.Hosting;

namespace SupplyRun;

/// <summary>
/// Window options from the command line: <c>--width N</c>, <c>--height N</c>, <c>--frames N</c>,
/// <c>--seconds S</c>, <c>--screenshot FILE.png</c>, <c>--no-frame-limit</c>, <c>--mute</c>.
/// </summary>
internal static class WindowArguments
{
    public static bool TryParse(string[] args, out WindowHostOptions options, out string error)
    {
        options = new WindowHostOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Null when the name is the last argument. The guards below then fail, so a trailing
            // --width ends in the default case.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (name)
            {
                case "--no-frame-limit":
                    options = options with { LimitFrameRate = false };
                    // Skips the extra step after the switch, since a flag has no value; with
                    // break, the argument after it would be passed over unread.
                    continue;
                case "--mute":
                    options = options with { Audio = false };
                    continue;
                case "--width" when TryInt(value, out var width):
                    options = options with { Width = width };
                    break;
                case "--height" when TryInt(value, out var height):
                    options = options with { Height = height };
                    break;
                case "--frames" when TryInt(value, out var frames):
                    options = options with { MaxFrames = frames };
                    break;
                // The invariant culture reads 1.5 the same way on every machine, and the
                // comparison also turns NaN away.
                case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0:
                    options = options with { MaxSeconds = seconds };
                    break;
                case "--screenshot" when value != null:
                    options = options with { ScreenshotOnExit = value };
                    break;
                default:
                    error = $"Unknown or incomplete option \"{name}\". Options: --width N, --height N, --frames N, --seconds S, --screenshot FILE.png, --no-frame-limit, --mute.";
                    return false;
            }

            i++;
        }

        return true;
    }

    private static bool TryInt(string? value, out int result) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out result) && result > 0;
}
