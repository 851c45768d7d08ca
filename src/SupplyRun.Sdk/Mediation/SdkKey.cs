namespace SupplyRun.Sdk.Mediation;

/// <summary>The shape of a mediation SDK key: 86 characters of ASCII letters, digits, '-' and '_'.</summary>
public static class SdkKey
{
    public const int Length = 86;

    public static bool IsWellFormed(string? key) => key is { Length: Length } && key.All(IsKeyCharacter);

    /// <summary>Why <paramref name="key"/> is refused, without quoting it (keys are secret); null when it is fine.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "no SDK key is set";
        }

        var badCharacters = key.Count(c => !IsKeyCharacter(c));
        if (key.Length != Length)
        {
            return $"the SDK key has {key.Length} characters instead of {Length}"
                + (badCharacters > 0 ? $" and {badCharacters} characters other than letters, digits, '-' and '_'" : "");
        }

        return badCharacters > 0 ? $"the SDK key has {badCharacters} characters other than letters, digits, '-' and '_'" : null;
    }

    private static bool IsKeyCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';
}
