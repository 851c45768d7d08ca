/*
 * Checks that a demo button changes only when its ad unit raises a ready notice. The unit is
 * loaded before the button exists, so the first notice has already passed and the button must keep
 * its designed state. Forced display failures then close the ad and reload it, which produces the
 * next notice.
 */
using SupplyRun.Engine.UI;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Tests.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>The demo buttons react to ready notices only, never to the status they find, and never switch off.</summary>
public sealed class DemoButtonTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Theory]
    [InlineData("INTER")]
    [InlineData("RV")]
    public async Task A_demo_button_keeps_its_designed_state_until_the_next_ready_notice_and_then_stays_clickable(string unitType)
    {
        using var scope = await AdsScope.StartAsync(server, m => m.InterstitialCloseDelaySeconds = 0);
        var unit = unitType == "INTER" ? AdsScope.Inter : AdsScope.Rv;
        scope.Until(() => unit.IsReady(), "the unit to load");

        var element = new GameObject("DemoButton", isUi: true);
        var button = element.AddComponent<Button>();
        // Switched off before the demo component is added, so a component that read the unit's
        // current status would show up by turning it on.
        button.interactable = false;
        if (unitType == "INTER")
        {
            element.AddComponent<InterButtonDemo>();
        }
        else
        {
            element.AddComponent<RvButtonDemo>();
        }

        scope.Harness.Frames(2);
        Assert.False(button.interactable);

        // A close reloads the unit; its ready notice turns the button on, and the next close leaves it on.
        MediationSdk.Settings.For(unitType == "INTER" ? AdFormat.Interstitial : AdFormat.Rewarded).DisplayFailureRate = 1;
        ShowAndClose(scope, unitType);
        scope.Until(() => button.interactable, "the next ready notice", 10f);
        Assert.Contains(unitType == "INTER" ? "InterButtonDemo OnInterReady" : "RvButtonDemo OnRvReady", scope.Lines.Select(l => l.Text));
        ShowAndClose(scope, unitType);
        // The reload has had only two frames, so this checks that the close itself doesn't switch
        // the button off.
        Assert.True(button.interactable);
    }

    /// <summary>
    /// Closes without a click only because the caller has set the display failure rate to 1;
    /// otherwise the ad would stay on screen.
    /// </summary>
    private static void ShowAndClose(AdsScope scope, string unitType)
    {
        if (unitType == "INTER")
        {
            AdsScope.Ads.ShowInter();
        }
        else
        {
            AdsScope.Ads.ShowRv();
        }

        scope.Harness.Frames(2);
    }
}
