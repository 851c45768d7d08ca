using System.Globalization;

namespace SupplyRun.Sdk.Mediation;

/// <summary>
/// How the simulated mediation SDK behaves: per kind of ad (fill, latency, failures, reward order) and the
/// presentation's timings. With the defaults every load fills after a short latency.
/// </summary>
public sealed class MediationSettings
{
    private static readonly string[] UnitPrefixes = ["Banner", "Inter", "Rv"];

    private static readonly string[] UnitFields = ["FillRate", "LoadLatencySeconds", "TimeoutRate", "DisplayFailureRate"];

    /// <summary>The setting names this class reads, as the services' settings spell them.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        .. UnitPrefixes.SelectMany(prefix => UnitFields.Select(field => prefix + field)),
        "RvRewardBeforeHidden",
        "AdLoadTimeoutSeconds",
        "BannerRefreshSeconds",
        "InterCloseDelaySeconds",
        "RvVideoSeconds",
    ];

    public AdUnitBehaviour Banner { get; set; } = new();

    public AdUnitBehaviour Interstitial { get; set; } = new();

    public AdUnitBehaviour Rewarded { get; set; } = new();

    /// <summary>Seconds after which a load that got no answer fails with a time-out.</summary>
    public double LoadTimeoutSeconds { get; set; } = 8;

    /// <summary>Seconds between a banner's loads once it has an ad.</summary>
    public double BannerRefreshSeconds { get; set; } = 30;

    /// <summary>Seconds before an interstitial's close control appears.</summary>
    public double InterstitialCloseDelaySeconds { get; set; } = 5;

    /// <summary>Length of a rewarded video in seconds; it must run to the end to earn the reward.</summary>
    public double RewardedVideoSeconds { get; set; } = 15;

    /// <summary>Seed of the SDK's random draws (fill, time-outs, display failures); null for a random seed.</summary>
    public int? Seed { get; set; }

    public AdUnitBehaviour For(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.Interstitial => Interstitial,
        _ => Rewarded,
    };

    public MediationSettings Clone()
    {
        var copy = (MediationSettings)MemberwiseClone();
        copy.Banner = Banner.Clone();
        copy.Interstitial = Interstitial.Clone();
        copy.Rewarded = Rewarded.Clone();
        return copy;
    }

    /// <summary>Sets the named setting (one of <see cref="Keys"/>) from text; returns why not, or null when set.</summary>
    public string? TrySet(string key, string value)
    {
        if (key == "RvRewardBeforeHidden")
        {
            if (!bool.TryParse(value, out var before))
            {
                return "must be true or false";
            }

            Rewarded.RewardBeforeHidden = before;
            return null;
        }

        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
        {
            return "must be a number";
        }

        switch (key)
        {
            case "AdLoadTimeoutSeconds":
                return SetSeconds(number, v => LoadTimeoutSeconds = v);
            case "BannerRefreshSeconds":
                return SetSeconds(number, v => BannerRefreshSeconds = v);
            case "InterCloseDelaySeconds":
                return SetSeconds(number, v => InterstitialCloseDelaySeconds = v, allowZero: true);
            case "RvVideoSeconds":
                return SetSeconds(number, v => RewardedVideoSeconds = v);
        }

        foreach (var prefix in UnitPrefixes)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var unit = prefix switch
            {
                "Banner" => Banner,
                "Inter" => Interstitial,
                _ => Rewarded,
            };
            return key[prefix.Length..] switch
            {
                "FillRate" => SetShare(number, v => unit.FillRate = v),
                "LoadLatencySeconds" => SetSeconds(number, v => unit.LoadLatencySeconds = v, allowZero: true),
                "TimeoutRate" => SetShare(number, v => unit.TimeoutRate = v),
                "DisplayFailureRate" => SetShare(number, v => unit.DisplayFailureRate = v),
                _ => "is not a mediation setting",
            };
        }

        return "is not a mediation setting";
    }

    private static string? SetShare(double value, Action<double> set)
    {
        if (value is < 0 or > 1)
        {
            return "must be a share between 0 and 1";
        }

        set(value);
        return null;
    }

    private static string? SetSeconds(double value, Action<double> set, bool allowZero = false)
    {
        if (value < 0 || (!allowZero && value == 0) || value > 3600)
        {
            return allowZero ? "must be seconds from 0 to 3600" : "must be seconds above 0 and at most 3600";
        }

        set(value);
        return null;
    }
}
