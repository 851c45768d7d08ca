using SupplyRun.Engine.Timing;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Game.Tests.Services;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>The service that misbehaves in one case; the other two are the real local server.</summary>
public enum Service
{
    Configuration,
    Time,
    Events,
}

/// <summary>
/// Each service in turn down, hanging past the time-out, failing with 500, answering garbage or nothing, while the
/// real boot runs (loading scene, services object, game scene): the launch goes on or quits as the services
/// rules say, frames keep running while a reply is outstanding, and the failure is reported by its own line.
/// </summary>
public sealed class ServiceFaultBootTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const double TimeoutSeconds = 1;

    private const string ConfigNetwork = "Network error for remote config";
    private const string Parse = "Error parsing conf json ";
    private const string TimeUnreachable = "Time service ";
    private const string EventUnsent = "Error sending event to server: ";
    private const string EventRefused = "Event not stored by the server (HTTP 500";
    private const string Quitting = "The remote configuration could not be loaded from ";

    /// <summary>Service, fault, whether the game scene opens, and the first words of the failure's error lines.</summary>
    public static TheoryData<Service, Fault, bool, string[]> Cases => new()
    {
        { Service.Configuration, Fault.Down, false, [ConfigNetwork, Quitting] },
        { Service.Configuration, Fault.Slow, false, [ConfigNetwork, Quitting] },
        { Service.Configuration, Fault.ServerError, false, [Parse, Quitting] },
        { Service.Configuration, Fault.Garbage, false, [Parse, Quitting] },
        { Service.Configuration, Fault.Empty, false, [Quitting] },
        { Service.Time, Fault.Down, true, [TimeUnreachable] },
        { Service.Time, Fault.Slow, true, [TimeUnreachable] },
        { Service.Time, Fault.ServerError, true, [Parse] },
        { Service.Time, Fault.Garbage, true, [Parse] },
        { Service.Time, Fault.Empty, true, [Parse] },
        { Service.Events, Fault.Down, true, [EventUnsent] },
        { Service.Events, Fault.Slow, true, [EventUnsent] },
        { Service.Events, Fault.ServerError, true, [EventRefused] },
        { Service.Events, Fault.Garbage, true, [] },
        { Service.Events, Fault.Empty, true, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_misbehaving_service_never_stalls_or_breaks_the_boot(Service service, Fault fault, bool opens, string[] lines)
    {
        using var faulty = new FaultyService(fault);
        var settings = SettingsWith(service, faulty.BaseUrl);
        using var scope = new ServicesScope(settings, BuildList.Scenes);
        scope.Harness.Boot();

        if (fault == Fault.Slow)
        {
            // A frame loop that waited for the network would hang in these frames until the time-out.
            await scope.UntilAsync(() => faulty.Requests > 0, "the hanging service is asked");
            var before = Time.frameCount;
            scope.Host.Step(30);
            Assert.Equal(before + 30, Time.frameCount);
            Assert.Equal(0, faulty.Answered);
            Assert.Empty(scope.Errors);
        }

        await scope.UntilAsync(
            () => scope.Host.HasQuit || (SceneManager.GetActiveScene().buildIndex == BuildList.GameSceneIndex && AllReported(scope, lines)),
            "the launch opens the game scene or quits",
            seconds: 20);

        Assert.Equal(!opens, scope.Host.HasQuit);
        if (opens)
        {
            // A few more seconds of play: late failures must not break it either.
            await scope.SettleAsync(0.5);
            Assert.False(scope.Host.HasQuit);
            Assert.NotNull(ZebManager.zeb!.AppConf);
            if (service == Service.Time)
            {
                Assert.Equal(-1, ZebManager.zeb.AppConf!.ServerEpochUTC);
            }
        }
        else
        {
            Assert.Null(ZebManager.zeb!.AppConf);
        }

        var errors = scope.Errors.ToList();
        Assert.All(errors, e => Assert.Contains(lines, l => e.StartsWith(l, StringComparison.Ordinal)));
        foreach (var line in lines)
        {
            Assert.True(errors.Count(e => e.StartsWith(line, StringComparison.Ordinal)) == 1, $"One \"{line}…\" line expected in: {string.Join(" | ", errors)}");
        }
    }

    private static bool AllReported(ServicesScope scope, string[] lines) =>
        lines.All(l => scope.Errors.Any(e => e.StartsWith(l, StringComparison.Ordinal)));

    private ServiceSettings SettingsWith(Service service, string faultyBase)
    {
        var settings = ServicesScope.SettingsFor(server.BaseUrl, configUrl: server.ConfigUrl);
        settings.HttpTimeoutSeconds = TimeoutSeconds;
        switch (service)
        {
            case Service.Configuration:
                settings.JsonConfUrl = faultyBase + "/config/app.json";
                break;
            case Service.Time:
                settings.TimeServiceBase = faultyBase;
                break;
            default:
                settings.EventsServerBase = faultyBase;
                break;
        }

        return settings;
    }
}
