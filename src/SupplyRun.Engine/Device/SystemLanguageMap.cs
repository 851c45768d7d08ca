/*
 * Turns a .NET culture into one SystemLanguage value by reading the hyphen-separated subtags of
 * its name. FromCulture looks the first subtag up in a fixed table, so region and script are
 * ignored for every language but Chinese. Chinese names go to ChineseScript instead, which reads
 * the later subtags to choose a written form. The only shared state is the table, which is filled
 * once and then only read.
 */
using System.Globalization;

namespace SupplyRun.Engine.Device;

/// <summary>Maps a culture onto the game's language list; languages outside the list are <see cref="SystemLanguage.Unknown"/>.</summary>
internal static class SystemLanguageMap
{
    /// <summary>
    /// Keys are compared without case. Several codes may share one value (he and iw, or no, nb and
    /// nn), so the table can't be inverted. A code entered twice would not throw: the later entry
    /// replaces the earlier one. Chinese has no entry because its language code alone doesn't
    /// settle the result.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// Only the part before the first hyphen is looked up: pt-BR gives pt and so Portuguese, and a
    /// bare pt gives the same.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        var language = name.Split('-')[0];
        // This must come before the lookup, since zh is not in the table and would come out as
        // Unknown.
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return ChineseScript(name);
        }

        return ByIsoCode.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }

    /// <summary>The script subtag decides; without one, the region's usual script; without either, plain Chinese.</summary>
    private static SystemLanguage ChineseScript(string name)
    {
        var parts = name.Split('-');
        // Scripts get a full pass of their own before any region is looked at, so zh-Hant-CN is
        // traditional although CN alone means simplified. Skip(1) passes over the language code.
        foreach (var part in parts.Skip(1))
        {
            switch (part.ToUpperInvariant())
            {
                case "HANT":
                    return SystemLanguage.ChineseTraditional;
                case "HANS":
                    return SystemLanguage.ChineseSimplified;
                default:
                    // Leaves only the switch; the loop goes on to the next subtag.
                    break;
            }
        }

        // Reached only when no subtag named a script: zh-TW ends here as traditional, zh-SG as
        // simplified.
        foreach (var part in parts.Skip(1))
        {
            switch (part.ToUpperInvariant())
            {
                case "TW" or "HK" or "MO":
                    return SystemLanguage.ChineseTraditional;
                case "CN" or "SG":
                    return SystemLanguage.ChineseSimplified;
                default:
                    break;
            }
        }

        // A bare zh, or one with a region not listed above, ends here.
        return SystemLanguage.Chinese;
    }
}
