using SupplyRun.Game.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Scenes.Loading;

/// <summary>Shows how far the services' boot has come: a bar that glides to each stage and a line naming it.</summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>Share of the bar per second the bar moves at most.</summary>
    public float fillSpeed = 1.5f;

    public Slider? progressBar;

    public Text? statusText;

    public Text? percentText;

    private string? adsFailure;
    private int shownPercent = -1;

    protected override void Update()
    {
        var (target, status) = Stage(ZebManager.zeb);
        if (MediationSdk.InitializationError is { } error && status == StartingAds)
        {
            // The boot stops here for good; say why instead of pretending to go on.
            adsFailure ??= "Ads could not start:\n" + error;
            status = adsFailure;
        }

        if (progressBar != null)
        {
            progressBar.value = Mathf.MoveTowards(progressBar.value, target, fillSpeed * Time.unscaledDeltaTime);
            var percent = (int)MathF.Round(progressBar.value * 100f);
            if (percentText != null && percent != shownPercent)
            {
                // Rebuilt only when the number changes, so an idle frame makes no new text.
                shownPercent = percent;
                percentText.text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            }
        }

        if (statusText != null)
        {
            statusText.text = status;

            // A reason of several lines reads downwards from the line's place, clear of the bar above it.
            statusText.alignment = status.Contains('\n', StringComparison.Ordinal) ? TextAnchor.UpperCenter : TextAnchor.MiddleCenter;
        }
    }

    private const string StartingAds = "Starting ads";

    private static (float Target, string Status) Stage(ZebManager? services)
    {
        if (services == null)
        {
            return (0.05f, "Starting services");
        }

        if (services.isReady)
        {
            return (1f, "Ready");
        }

        if (services.startFailure.Length > 0)
        {
            return (0.7f, services.startFailure + "\nThe game will close.");
        }

        if (services.AppConf != null)
        {
            return (0.8f, StartingAds);
        }

        return services.ZebConfManager.counter switch
        {
            0 => (0.2f, "Loading configuration"),
            1 => (0.5f, "Checking the server clock"),
            _ => (0.7f, "Configuration loaded"),
        };
    }
}
