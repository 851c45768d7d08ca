/*
 * Tests how the loading screen treats ServicesStart.Pending, the task that stands for services
 * still starting. Each test puts an unfinished task there before Boot, steps frames, then
 * completes or fails the task and watches what the boot does next. Success leads on to the
 * services and the game scene; failure makes the host quit.
 */
using SupplyRun.Engine.Rendering;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Events;

namespace SupplyRun.Game.Tests.Services;

/// <summary>The loading screen shows while the services are still starting, and the boot waits for the start without blocking.</summary>
public sealed class ServicesStartTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task The_loading_screen_draws_and_steps_while_the_services_start_then_the_boot_goes_on_in_order()
    {
        using var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl));
        // Continuations run asynchronously, so completing the task does not run the waiting boot
        // code inside the SetResult or SetException call.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ServicesStart.Pending = start.Task;
        var sent = new List<string>();
        ZebEventApi.EventSent += sent.Add;
        scope.Harness.Boot();

        // Thirty frames pass although the task is unfinished, which proves the wait does not block
        // the loop. Until it completes there is no ZebManager or LoadingManager, and no event is
        // sent.
        scope.Harness.Frames(30);
        var drawn = Labels();
        Assert.Contains("SUPPLY RUN", drawn);
        Assert.Contains("Starting services", drawn);
        Assert.Null(ZebManager.zeb);
        Assert.Null(GameObject.Find("LoadingManager"));
        Assert.Empty(sent);

        start.SetResult();
        await scope.UntilAsync(() => GameObject.Find("GameSceneMarker") != null, "the game scene opens");
        Assert.Single(GameObject.FindObjectsOfType<ZebManager>());
        Assert.Equal("ZebManager", ZebManager.zeb!.gameObject.name);
        Assert.Equal(["SESSION_START", "CONFIG_LOADED", "MEDIATION_INITIALIZED", "ADS_INITIALIZED"], sent);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void A_start_that_failed_quits_from_the_loading_screen_without_building_the_services()
    {
        using var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl));
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ServicesStart.Pending = start.Task;
        scope.Harness.Boot();
        scope.Harness.Frames(5);
        Assert.False(scope.Host.HasQuit);

        start.SetException(new InvalidOperationException("The server could not start."));
        var frames = 0;
        // The quit need not come in the very next frame, but the limit of ten keeps a boot that
        // ignores the failure from looping forever.
        while (!scope.Host.HasQuit && frames++ < 10)
        {
            scope.Host.Step();
        }

        Assert.True(scope.Host.HasQuit);
        Assert.Null(ZebManager.zeb);
        Assert.Null(GameObject.Find("LoadingManager"));
    }

    private static List<string> Labels()
    {
        // Builds the draw commands for the current state and keeps the text ones, so the test sees
        // what would be drawn without a window.
        var list = new DrawList();
        new DrawListBuilder().Build(list);
        var labels = new List<string>();
        foreach (ref readonly var command in list.Commands)
        {
            if (command.kind == DrawKind.Text)
            {
                labels.Add(command.text.ToString());
            }
        }

        return labels;
    }
}
