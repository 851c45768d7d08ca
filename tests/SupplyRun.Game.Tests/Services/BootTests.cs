using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Events;

namespace SupplyRun.Game.Tests.Services;

public sealed class BootTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task A_launch_sends_the_boot_events_in_order_opens_the_game_scene_and_ends_the_session_at_quit()
    {
        using var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl), BuildList.Scenes);
        var sent = new List<string>();
        scope.Harness.Boot();
        ZebEventApi.EventSent += sent.Add;

        await scope.UntilAsync(() => SceneManager.GetActiveScene().buildIndex == 1, "the game scene opens");
        var services = Assert.IsType<ZebManager>(ZebManager.zeb);
        Assert.NotNull(GameObject.Find("ZebManager"));
        Assert.NotNull(services.AppConf);
        Assert.NotNull(scope.Harness.Find<GameManager>());
        Assert.Single(GameObject.FindObjectsOfType<ZebManager>());
        Assert.True(services.AppConf!.ServerEpochUTC > 0);
        scope.Host.Quit();

        Assert.Equal(["SESSION_START", "CONFIG_LOADED", "MEDIATION_INITIALIZED", "ADS_INITIALIZED", "SESSION_END"], sent);
        var session = ZebEvent.User!.SessionUid;
        var stored = await server.EventsWhenAsync(rows => rows.Count(r => r["session_uid"] == session) == sent.Count);
        var names = stored.Where(r => r["session_uid"] == session).Select(r => r["event"] ?? "").Order().ToList();
        Assert.Equal(sent.Order().ToList(), names);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public async Task Without_a_configuration_the_launch_reports_why_and_quits_after_the_session_and_config_events()
    {
        var settings = ServicesScope.SettingsFor(server.BaseUrl, configUrl: ReplyServer.DeadUrl() + "/config/app.json");
        using var scope = new ServicesScope(settings);
        var sent = new List<string>();
        scope.Harness.Boot();
        ZebEventApi.EventSent += sent.Add;

        await scope.UntilAsync(() => scope.Host.HasQuit || ZebManager.zeb?.AppConf != null, "the launch ends");

        Assert.True(scope.Host.HasQuit);
        Assert.Null(ZebManager.zeb!.AppConf);
        Assert.Equal(["SESSION_START", "CONFIG_LOADED", "SESSION_END"], sent);
        Assert.Contains("Network error for remote config", scope.Errors);
        Assert.Contains(scope.Errors, e => e.StartsWith("The remote configuration could not be loaded from ", StringComparison.Ordinal));
        var session = ZebEvent.User!.SessionUid;
        var stored = await server.EventsWhenAsync(rows => rows.Count(r => r["session_uid"] == session) == 3);
        Assert.Equal(3, stored.Count(r => r["session_uid"] == session));
    }
}
