using System.CommandLine;

namespace SupplyRun.Settings;

/// <summary>The command line's words before and after parsing: names matched without regard to case, errors that show no value.</summary>
internal static class CommandLineTokens
{
    /// <summary>
    /// The arguments with every option name spelt as the command spells it (<c>--datadir</c> becomes
    /// <c>--DataDir</c>), also in the <c>--name=value</c> form.
    /// </summary>
    /// <exception cref="SettingsException">An option that takes a value is last or followed by another option.</exception>
    public static string[] Canonical(Command command, IReadOnlyList<string> args)
    {
        var options = new Dictionary<string, Option>(StringComparer.OrdinalIgnoreCase);
        foreach (var option in command.Options)
        {
            options[option.Name] = option;
            foreach (var alias in option.Aliases)
            {
                options[alias] = option;
            }
        }

        var tokens = new string[args.Count];
        var endOfOptions = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            tokens[i] = arg;
            if (endOfOptions || !arg.StartsWith('-'))
            {
                continue;
            }

            if (arg == "--")
            {
                endOfOptions = true;
                continue;
            }

            var split = arg.IndexOfAny(['=', ':']);
            var optionName = split > 0 ? arg[..split] : arg;
            if (!options.TryGetValue(optionName, out var option))
            {
                continue;
            }

            var spelt = option.Name.Equals(optionName, StringComparison.OrdinalIgnoreCase)
                ? option.Name
                : option.Aliases.First(alias => alias.Equals(optionName, StringComparison.OrdinalIgnoreCase));
            tokens[i] = split > 0 ? spelt + arg[split..] : spelt;

            var next = i + 1 < args.Count ? args[i + 1] : null;
            if (split < 0 && option.Arity.MinimumNumberOfValues > 0 && (next == null || (next.StartsWith('-') && options.ContainsKey(next.Split('=', ':')[0]))))
            {
                throw new SettingsException($"{spelt} needs a value.");
            }
        }

        return tokens;
    }

    /// <summary>
    /// The error for a word that no option took. An unknown option is named; a stray value is not shown, since
    /// it may be a key given after a misspelt option.
    /// </summary>
    public static string Unmatched(IReadOnlyList<string> tokens, string unmatched)
    {
        if (unmatched.StartsWith('-'))
        {
            return $"Unknown option '{unmatched.Split('=', ':')[0]}'.";
        }

        var position = tokens.ToList().IndexOf(unmatched) + 1;
        return $"Argument {position} is a value that no option takes.";
    }
}
