using System.Text.RegularExpressions;

namespace SupplyRun.Settings;

/// <summary>A setting's value as an error shows it: an address's user information (user:password@) is left out.</summary>
internal static partial class ShownValue
{
    public static string Of(string value) => UserInformation().Replace(value, "…@");

    // Everything between the scheme and the last '@', so that a password holding '@' or '/' is hidden too,
    // even in a value that is not a valid address.
    [GeneratedRegex("(?<=://).*@", RegexOptions.Singleline)]
    private static partial Regex UserInformation();
}
