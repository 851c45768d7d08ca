using SupplyRun.Engine.Device;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Scenes.Loading;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Tests.Services;

/// <summary>
/// One services test: fresh game statics, a key-value store in a temporary folder, the given service settings,
/// captured log lines, and a headless host whose frames can be stepped while real HTTP completes.
/// </summary>
public sealed class ServicesScope : IDisposable
{
    public const string GameSceneName = "Game";

    private readonly List<(LogLevel Level, string Text)> lines = [];
    private readonly TempFolder folder = new();
    private readonly ServiceSettings previousSettings = ServiceSettings.Current;
    private readonly DateTime? previousClock = Clock.Override;

    public ServicesScope(ServiceSettings settings, IReadOnlyList<SceneDefinition>? scenes = null)
    {
        Harness = new TestHarness(scenes ?? [LoadingSceneBuilder.Definition, new SceneDefinition(GameSceneName, BuildGameStandIn)]);
        KeyValueStore.Open(Folder);
        ZebEvent.User = null;
        ServiceSettings.Apply(settings);
        Log.PrintToConsole = false;
        Log.MessageLogged += OnLogged;
    }

    public TestHarness Harness { get; }

    public HeadlessHost Host => Harness.Host;

    public string Folder => folder.Path;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Steps frames until the condition holds, giving real HTTP time between frames; fails after <paramref name="seconds"/> of real time.</summary>
    public async Task UntilAsync(Func<bool> condition, string what, double seconds = 15)
    {
        var until = DateTimeOffset.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTimeOffset.UtcNow > until || Host.HasQuit)
            {
                Assert.Fail($"Not reached within {seconds} s{(Host.HasQuit ? " (the host quit)" : "")}: {what}. Errors logged: {string.Join(" | ", Errors)}");
            }

            Host.Step();
            await Task.Delay(1);
        }
    }

    /// <summary>Steps frames for a while of real time so that replies in flight can arrive.</summary>
    public async Task SettleAsync(double seconds = 0.3)
    {
        var until = DateTimeOffset.UtcNow.AddSeconds(seconds);
        while (DateTimeOffset.UtcNow < until && !Host.HasQuit)
        {
            Host.Step();
            await Task.Delay(1);
        }
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        Log.PrintToConsole = true;
        ServiceSettings.Apply(previousSettings);
        Clock.Override = previousClock;
        folder.Dispose();
    }

    /// <summary>Settings that point every service at one server.</summary>
    public static ServiceSettings SettingsFor(string baseUrl, string? configUrl = null) => new()
    {
        JsonConfUrl = configUrl ?? baseUrl + "/config/app.json",
        TimeServiceBase = baseUrl,
        EventsServerBase = baseUrl,
        APIKEY = "test-attribution-key",
        MediationSdkKey = TestKeys.MediationSdk,
        HttpTimeoutSeconds = 5,
    };

    private static void BuildGameStandIn() => _ = new GameObject("GameSceneMarker");

    private void OnLogged(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add((level, text));
        }
    }
}
