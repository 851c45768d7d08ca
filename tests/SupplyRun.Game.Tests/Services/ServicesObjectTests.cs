/*
 * Tests the lifetime of the objects that carry the game's services: one ZebManager across scene
 * loads, an attribution hook that reconnects at set moments, and statics that a new host clears.
 * Each test boots a ServicesScope, steps frames and reads the static ZebManager.zeb and
 * ZebEventApi or the shared SDK instance.
 */
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Events;
using SupplyRun.Sdk.Attribution;

namespace SupplyRun.Game.Tests.Services;

public sealed class ServicesObjectTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task The_game_scene_entered_directly_clones_the_services_once_and_stays_when_they_are_ready()
    {
        using var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl), BuildList.Scenes);
        var sent = new List<string>();
        // Starting at the game scene skips the loading scene, so the game scene has to bring in
        // the services itself.
        scope.Harness.Boot(BuildList.GameSceneIndex);
        ZebEventApi.EventSent += sent.Add;

        await scope.UntilAsync(() => ZebManager.zeb?.isReady == true, "the services are ready");
        // Further frames give an unwanted scene change or a late extra event the chance to show up
        // before the checks.
        await scope.SettleAsync(0.1);

        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Same(ZebManager.zeb, scope.Harness.Object("ZebManager").GetComponent<ZebManager>());
        Assert.Single(GameObject.FindObjectsOfType<ZebManager>());
        Assert.Equal(["SESSION_START", "CONFIG_LOADED", "MEDIATION_INITIALIZED", "ADS_INITIALIZED"], sent);

        // A run's end reloads the game scene; the services object survives and is not cloned again.
        SceneManager.LoadScene("Game");
        scope.Harness.Frames(2);
        Assert.Single(GameObject.FindObjectsOfType<ZebManager>());
        Assert.NotNull(ZebManager.zeb);
    }

    [Fact]
    public void The_attribution_hook_connects_on_its_first_tick_and_on_every_return_to_the_foreground_only()
    {
        var settings = ServicesScope.SettingsFor(ReplyServer.DeadUrl());
        settings.EventsServerBase = "";
        // The scene holds nothing but the hook, so every counted connect comes from it.
        using var scope = new ServicesScope(settings, [new SceneDefinition("Hook", static () => _ = new GameObject("Hook").AddComponent(new AttributionManager { APIKEY = "hook-key" }))]);
        scope.Harness.Boot();
        var hook = scope.Harness.Find<AttributionManager>();
        var sdk = AttributionSdk.SharedInstance("hook-key");

        hook.SendEvent("before_first_tick");
        // One connect is already counted when an event goes out before a frame is stepped here;
        // the next frame adds the second.
        Assert.Equal(1, sdk.ConnectCount);
        Assert.Equal(["before_first_tick"], sdk.SentEvents);

        scope.Harness.Frames(1);
        Assert.Equal(2, sdk.ConnectCount);

        // Going to the background adds no connect; only the return does.
        scope.Host.Pause(true);
        Assert.Equal(2, sdk.ConnectCount);
        scope.Host.Pause(false);
        Assert.Equal(3, sdk.ConnectCount);
        Assert.Same(sdk, AttributionSdk.SharedInstance("hook-key"));
    }

    [Fact]
    public void A_new_host_forgets_the_services_of_the_previous_one()
    {
        using (var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl)))
        {
            scope.Harness.Boot();
            Assert.NotNull(ZebManager.zeb);
            Assert.True(ZebEventApi.HasInstance);
        }

        // This harness is not booted, so creating the new host must be enough to clear the
        // statics.
        _ = new TestHarness([new SceneDefinition("Empty", static () => _ = new GameObject("Nothing"))]);

        Assert.Null(ZebManager.zeb);
        Assert.False(ZebEventApi.HasInstance);
    }
}
