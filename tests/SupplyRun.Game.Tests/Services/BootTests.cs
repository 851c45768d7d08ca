/*
 * Launches the whole service stack against a loopback server, once with a working configuration
 * and once without. The tests boot the harness, subscribe to the sent events, step until the
 * launch succeeds or stops, and then compare what was sent with what the server stored. The server
 * is shared by the class, so stored rows are picked out by the session id of the current launch.
 */
using SupplyRun.Engine.Device;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Scenes.Loading;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Tests.Services;

public sealed class BootTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task A_launch_sends_the_boot_events_in_order_opens_the_game_scene_and_ends_the_session_at_quit()
    {
        using var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl), BuildList.Scenes);
        var sent = new List<string>();
        scope.Harness.Boot();
        // Subscribing after Boot still catches SESSION_START, because the events go out in the
        // frames stepped later.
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
        // Both lists are sorted, so this checks that the same events arrived without relying on
        // their order of arrival; the sending order is checked above.
        var names = stored.Where(r => r["session_uid"] == session).Select(r => r["event"] ?? "").Order().ToList();
        Assert.Equal(sent.Order().ToList(), names);
        Assert.Empty(scope.Errors);
    }

    [Theory]
    [InlineData(null, "No configuration:\nthe server could not be reached.")]
    [InlineData("not json", "No configuration:\nthe server's reply could not be read.")]
    public async Task Without_a_configuration_the_launch_reports_why_and_quits_after_the_session_and_config_events(string? reply, string shown)
    {
        using var replies = new ReplyServer(reply ?? "");
        // A null reply stands for an unreachable server and uses a dead address; other replies are
        // served as the configuration body.
        var settings = ServicesScope.SettingsFor(server.BaseUrl, configUrl: reply == null ? ReplyServer.DeadUrl() + "/config/app.json" : replies.BaseUrl + "/conf");
        using var scope = new ServicesScope(settings);
        var sent = new List<string>();
        scope.Harness.Boot();
        ZebEventApi.EventSent += sent.Add;

        // The loading screen says why for a moment before the game closes, and the failure is the exit code.
        await scope.UntilAsync(() => ZebManager.zeb is { startFailure.Length: > 0 }, "the boot to stop");
        var status = scope.Harness.Find<LoadingScreen>().statusText!;
        scope.Harness.Frames(2);
        Assert.Contains(shown, status.text, StringComparison.Ordinal);
        Assert.False(scope.Host.HasQuit);
        var frames = 0;
        // The cap keeps a launch that never quits from hanging the test. The counter rises once
        // per step, so it equals the number of frames stepped.
        while (!scope.Host.HasQuit && frames++ < 1000)
        {
            scope.Host.Step();
        }

        Assert.True(scope.Host.HasQuit);
        // At 60 frames a second, 180 steps count as 3 seconds. The tolerance of 0.1 s is six
        // frames, which covers the two frames already run above.
        Assert.InRange(frames / 60f, ServicesTuning.StartFailureShownSeconds - 0.1f, ServicesTuning.StartFailureShownSeconds + 0.1f);
        Assert.Equal(ServicesTuning.NoConfigurationExitCode, Application.exitCode);
        Assert.NotEmpty(Application.exitReason);
        Assert.Null(ZebManager.zeb!.AppConf);
        Assert.Equal(["SESSION_START", "CONFIG_LOADED", "SESSION_END"], sent);
        Assert.Contains(reply == null ? "Network error for remote config" : "Error parsing conf json ", string.Join("\n", scope.Errors), StringComparison.Ordinal);
        var error = Assert.Single(scope.Errors, e => e.StartsWith("The remote configuration could not be loaded from ", StringComparison.Ordinal));
        Assert.EndsWith(" The game cannot start without it and quits.", error, StringComparison.Ordinal);
        // The failure reason is set inside a longer sentence, so a reason ending in its own full
        // stop must not double it.
        Assert.DoesNotContain("..", error, StringComparison.Ordinal);
        var session = ZebEvent.User!.SessionUid;
        var stored = await server.EventsWhenAsync(rows => rows.Count(r => r["session_uid"] == session) == 3);
        Assert.Equal(3, stored.Count(r => r["session_uid"] == session));
    }
}
