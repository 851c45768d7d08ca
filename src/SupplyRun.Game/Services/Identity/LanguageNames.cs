namespace SupplyRun.Game.Services.Identity;

/// <summary>Maps the device's system language onto the language names the analytics server knows.</summary>
public static class LanguageNames
{
    public static string Of(SystemLanguage language) => language switch
    {
        // Known to the device layer but not to the analytics server's list.
        SystemLanguage.Hindi => nameof(SystemLanguage.Unknown),
        _ when Enum.IsDefined(language) => language.ToString(),
        _ => nameof(SystemLanguage.Unknown),
    };
}
