using SupplyRun.Engine.Device;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Tests.Hosting;

/// <summary>Which engine context a host runs in, whatever order its caller prepares things in.</summary>
public sealed class HostContextTests
{
    private static readonly ContextLocal<string> CarriedSetting = new(() => "default", carriedToSuccessor: true);
    private static readonly ContextLocal<string> HostOwnState = new(() => "fresh");

    private static HeadlessHost Launch()
    {
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Boot();
        return host;
    }

    [Fact]
    public void What_is_set_before_the_first_host_belongs_to_that_host()
    {
        using var folder = new TempFolder();
        DeviceInfo.deviceName = "set before the host";
        KeyValueStore.Open(folder.Path);
        KeyValueStore.SetInt("Scrap", 12);
        Clock.Override = new DateTime(2031, 5, 6, 0, 0, 0, DateTimeKind.Utc);

        var host = Launch();
        host.Step();

        Assert.Equal("set before the host", DeviceInfo.deviceName);
        Assert.Equal(12, KeyValueStore.GetInt("Scrap"));
        Assert.Equal(folder.Path, KeyValueStore.Folder);
        Assert.Equal(new DateTime(2031, 5, 6, 0, 0, 0, DateTimeKind.Utc), Clock.UtcNow);
        Assert.Same(host.Context, EngineContext.Current);
        host.Dispose();
    }

    [Fact]
    public void A_second_host_on_the_same_flow_succeeds_the_first_as_a_relaunch_would()
    {
        using var folder = new TempFolder();
        var lines = new List<string>();
        var first = Launch();
        Log.PrintToConsole = false;
        Log.MessageLogged += (_, text) => lines.Add(text);
        KeyValueStore.Open(folder.Path);
        KeyValueStore.SetInt("Scrap", 30);
        DeviceInfo.deviceName = "first host's device";
        Clock.Override = new DateTime(2032, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Time.timeScale = 0.5f;
        CarriedSetting.Value = "set on the first host";
        HostOwnState.Value = "first host's";
        first.Step(3);

        var second = Launch();

        // The first host's store was saved and closed: a fresh open sees it on disk.
        Assert.Null(KeyValueStore.Folder);
        KeyValueStore.Open(folder.Path);
        Assert.Equal(30, KeyValueStore.GetInt("Scrap"));

        // Engine state, device facts and the host's own state start afresh ...
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.NotEqual("first host's device", DeviceInfo.deviceName);
        Assert.Equal("fresh", HostOwnState.Value);

        // ... while the listeners, the clock override and the settings marked to carry over stay.
        Log.Debug("from the second host");
        Assert.Contains("from the second host", lines);
        Assert.Equal(new DateTime(2032, 1, 1, 0, 0, 0, DateTimeKind.Utc), Clock.UtcNow);
        Assert.Equal("set on the first host", CarriedSetting.Value);
        Assert.Equal("first host's", HostOwnState.In(first.Context));
        Assert.NotSame(first.Context, second.Context);

        // Stepping the first host again makes its context current for this code.
        first.Step();
        Assert.Equal(0.5f, Time.timeScale);
        second.Step();
        Assert.Equal(1f, Time.timeScale);
        second.Dispose();
    }

    [Fact]
    public async Task A_context_first_made_inside_an_async_method_stays_there_unless_the_caller_made_one()
    {
        static async Task SetInsideAsync()
        {
            await Task.Yield();
            DeviceInfo.deviceName = "set inside";
        }

        // With a context made by the caller first, the async method writes into it ...
        var outer = EngineContext.EnsureCurrent();
        await SetInsideAsync();
        Assert.Same(outer, EngineContext.Current);
        Assert.Equal("set inside", DeviceInfo.deviceName);

        // ... and a host made afterwards takes it over.
        var host = Launch();
        Assert.Same(outer, host.Context);
        Assert.Equal("set inside", DeviceInfo.deviceName);
    }
}
