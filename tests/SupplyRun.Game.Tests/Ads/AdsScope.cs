using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Timing;
using SupplyRun.Game.Ads;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Tests.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>
/// The services booted against the real server, with the mediation SDK set up by the test: the ad units
/// are initialised and loading when the constructor's boot completes. Records the debug lines with the
/// scaled time at which they were written, and reads back this session's events from the server.
/// </summary>
internal sealed class AdsScope : IDisposable
{
    private readonly LocalServer server;
    private readonly List<(float Time, string Text)> lines = [];

    private AdsScope(LocalServer server, ServicesScope services)
    {
        this.server = server;
        Services = services;
        Log.MessageLogged += OnLogged;
    }

    public ServicesScope Services { get; }

    public TestHarness Harness => Services.Harness;

    public HeadlessHost Host => Services.Host;

    public static ZebAdManager Ads => ZebManager.zeb!.AdManager;

    public static ZebAdBase Inter => Ads.Inter;

    public static ZebAdBase Rv => Ads.RewardedVideo;

    public static ZebAdBase Banner => Ads.Banner;

    /// <summary>Boots the services with mediation settings changed by <paramref name="configure"/> and waits for the ads to initialise.</summary>
    public static HostTask<AdsScope> StartAsync(LocalServer server, Action<MediationSettings>? configure = null, IReadOnlyList<SceneDefinition>? scenes = null, Action? beforeBoot = null, string? configUrl = null) =>
        new(StartCoreAsync(server, configure, scenes, beforeBoot, configUrl), s => s.Host.Context);

    private static async Task<AdsScope> StartCoreAsync(LocalServer server, Action<MediationSettings>? configure, IReadOnlyList<SceneDefinition>? scenes, Action? beforeBoot, string? configUrl)
    {
        var serviceSettings = ServicesScope.SettingsFor(server.BaseUrl, configUrl);
        serviceSettings.Mediation.Seed = 7;
        configure?.Invoke(serviceSettings.Mediation);
        var services = new ServicesScope(serviceSettings, scenes);
        var scope = new AdsScope(server, services);
        GlobalValues.dismissCount = 0;
        beforeBoot?.Invoke();
        services.Harness.Boot();
        await services.UntilAsync(() => ZebManager.zeb is { isReady: true }, "the ads to initialise");
        return scope;
    }

    /// <summary>Presses and releases the pointer at the centre of the named button, as a player's tap would.</summary>
    public void Tap(string objectName)
    {
        var corners = new Vector3[4];
        Harness.Object(objectName).rectTransform!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Harness.Pointer(centre, held: true).Frames(1);
        Harness.Pointer(centre, held: false).Frames(1);
    }

    /// <summary>The debug lines written so far, with the scaled time of each.</summary>
    public IReadOnlyList<(float Time, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<float> TimesOf(string text) => Lines.Where(l => l.Text == text).Select(l => l.Time);

    /// <summary>Steps frames until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 60f) => Harness.Until(condition, seconds, what);

    /// <summary>This session's stored events (name, value, comment) once <paramref name="condition"/> holds for them.</summary>
    public async Task<List<(string Name, string Value, string Comment)>> StoredEventsAsync(Func<List<(string Name, string Value, string Comment)>, bool> condition)
    {
        var session = ZebEvent.User!.SessionUid;
        List<(string, string, string)> Mine(List<Dictionary<string, string?>> rows) =>
            rows.Where(r => r["session_uid"] == session).Select(r => (r["event"] ?? "", r["event_num_value"] ?? "", r["comment"] ?? "")).ToList();
        // Events leave the outbox one after another from the frame loop, so frames run while waiting.
        var until = DateTimeOffset.UtcNow.AddSeconds(10);
        while (true)
        {
            var rows = Mine(await server.EventsAsync());
            if (condition(rows) || DateTimeOffset.UtcNow > until || Host.HasQuit)
            {
                return rows;
            }

            Host.Step();
            await Task.Delay(5);
        }
    }

    /// <summary>Waits until the stored events named <paramref name="name"/> number at least <paramref name="count"/>, and returns them.</summary>
    public async Task<List<(string Name, string Value, string Comment)>> StoredAsync(string name, int count)
    {
        var events = await StoredEventsAsync(all => all.Count(e => e.Name == name) >= count);
        return events.Where(e => e.Name == name).ToList();
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        Time.timeScale = 1f;
        Services.Dispose();
    }

    private void OnLogged(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add((Time.time, text));
        }
    }
}
