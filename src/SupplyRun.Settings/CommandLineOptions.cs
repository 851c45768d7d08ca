using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace SupplyRun.Settings;

/// <summary>Options that are only command-line options (not settings), with the checks every executable wants.</summary>
public static class CommandLineOptions
{
    /// <summary>A whole number above 0; null when not given.</summary>
    public static Option<int?> PositiveWholeNumber(string name, string helpName, string description) =>
        Valued<int?>(name, helpName, description, text =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : null,
            "a whole number above 0");

    /// <summary>A number above 0 (a dot for decimals); null when not given.</summary>
    public static Option<double?> PositiveNumber(string name, string helpName, string description) =>
        Valued<double?>(name, helpName, description, text =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 && double.IsFinite(value) ? value : null,
            "a number above 0");

    /// <summary>Text that may not be empty; null when not given.</summary>
    public static Option<string?> Text(string name, string helpName, string description) =>
        Valued<string?>(name, helpName, description, text => text.Length > 0 ? text : null, "a value");

    /// <summary>An option without a value: given or not.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    private static Option<TValue> Valued<TValue>(string name, string helpName, string description, Func<string, TValue?> parse, string needs) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result => Parse(result, name, parse, needs),
        };

    private static TValue? Parse<TValue>(ArgumentResult result, string name, Func<string, TValue?> parse, string needs)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var value = parse(text);
        if (value is null)
        {
            result.AddError($"{name} needs {needs}, not \"{text}\".");
        }

        return value;
    }
}
