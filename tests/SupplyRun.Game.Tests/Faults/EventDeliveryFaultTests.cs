/*
 * Drives ZebEventApi against real, scripted, hanging and killed events servers, and compares what
 * the server stored with what the outbox in the data folder still holds. Most scenarios boot a
 * one-component scene through SenderScope, queue events, let frames and real time pass until
 * Unsent reaches zero, then read the rows back. The LocalServer fixture is shared between tests,
 * so rows are picked out by session or user before they are compared. ZebEventApi.Instance,
 * ZebEvent.User and Clock.Override are static, so two of these tests must not run at the same
 * time.
 */
using System.Diagnostics;
using System.Globalization;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Services.Identity;
using SupplyRun.Game.Tests.Services;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>
/// Events go through the outbox in the data folder: an events server that is down, failing, killed or refusing,
/// a game that is killed or quits, an outbox file that is damaged. Every event the server acknowledged is stored
/// once, in the order the game made them, and every event not acknowledged is still in the outbox.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class EventDeliveryFaultTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const string EventUnsent = "Error sending event to server: ";
    /// <summary>
    /// Used where the server is a separate process and there is no LocalServer to ask. The limit
    /// has to stay above the number of events the test makes, now 150, or the list would come back
    /// short.
    /// </summary>
    private const string ListPath = "/pendra/sendEvent/tolve/events/list?limit=1000";

    [Fact]
    public async Task Events_made_while_the_server_is_down_for_30_s_all_arrive_once_and_in_order_when_it_is_back()
    {
        using var down = new ReservedPort();
        var port = down.Port;
        using var scope = SenderScope(down.BaseUrl);
        var sender = ZebEventApi.Instance;

        for (var second = 0; second < 30; second++)
        {
            // The loop number becomes event_num_value, which lets the stored rows be checked for
            // gaps, repeats and order.
            sender.SendEvent(new ZebEvent("DURING_OUTAGE", second, ""));
            await StepAsync(scope, frames: 60);
        }

        Assert.Equal(30, sender.Unsent);
        // Thirty events wait through the whole outage, yet only one line may be logged for it, not
        // one for each event or attempt.
        Assert.Single(scope.Errors, e => e.StartsWith(EventUnsent, StringComparison.Ordinal));

        // The port has to be released before the real server can bind to it, as the sender keeps
        // the address it was booted with. The using declaration disposes it a second time at the
        // end of the test.
        down.Dispose();
        await using var back = await LocalServer.StartAsync(port, Path.Combine(scope.Folder, "server"));
        sender.SendEvent(new ZebEvent("AFTER_OUTAGE", 30, ""));
        await scope.UntilAsync(() => sender.Unsent == 0, "the outbox empties once the server is back", seconds: 60);

        var stored = SessionEvents(await back.EventsAsync());
        // Values 0 to 29 come from the outage and 30 from the event made after it. Comparing the
        // whole sequence catches a lost, repeated or swapped event in one check.
        Assert.Equal(Enumerable.Range(0, 31).Select(n => n.ToString(CultureInfo.InvariantCulture)), stored.Select(e => e["event_num_value"]));
        Assert.Equal("AFTER_OUTAGE", stored[^1]["event"]);
        // The rows must already be listed by ascending id, so the order checked above is also the
        // order of the ids.
        Assert.Equal(stored.Select(e => long.Parse(e["id"]!, CultureInfo.InvariantCulture)).Order(), stored.Select(e => long.Parse(e["id"]!, CultureInfo.InvariantCulture)));
    }

    /// <summary>The statuses the server answers the first event with, whether it is kept and retried, and how the one line it leaves begins.</summary>
    public static TheoryData<int[], bool, string?> Answers => new()
    {
        { [500, 503, 502], true, "Event not stored by the server (HTTP 500" },
        { [429, 429], true, "Event not stored by the server (HTTP 429" },
        { [200], true, null },
        { [404], false, "The events server refused the event FIRST with HTTP 404; it was dropped." },
        { [400], false, "The events server refused the event FIRST with HTTP 400; it was dropped." },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Failures_of_the_server_are_retried_and_refusals_drop_only_that_event(int[] answers, bool retried, string? line)
    {
        using var scripted = new ScriptedEventsServer(answers);
        using var scope = SenderScope(scripted.BaseUrl);
        var sender = ZebEventApi.Instance;
        sender.SendEvent(new ZebEvent("FIRST", 1, ""));
        sender.SendEvent(new ZebEvent("SECOND", 2, ""));

        await scope.UntilAsync(() => sender.Unsent == 0, "both events are done with", seconds: 30);

        // A query without the FIRST marker counts as SECOND. The ampersands on both sides mean the
        // event member must be neither the first nor the last in the query.
        var names = scripted.Queries.Select(q => q.Contains("&event=FIRST&", StringComparison.Ordinal) ? "FIRST" : "SECOND").ToList();
        // Each scripted failure costs one try and the final success one more: 500, 503, 502 gives
        // 3 + 1 = 4 requests for FIRST. A 200 is a single try although its row is marked as
        // retried, and so is a refusal. SECOND must come after all of them, so a retry may not be
        // overtaken.
        var firstTries = retried && answers[0] != 200 ? answers.Length + 1 : 1;
        Assert.Equal([.. Enumerable.Repeat("FIRST", firstTries), "SECOND"], names);
        // Retries must repeat the query exactly: after Distinct, all tries of FIRST have to
        // collapse into one.
        Assert.Single(scripted.Queries.Distinct(), q => q.Contains("&event=FIRST&", StringComparison.Ordinal));
        var errors = scope.Errors.ToArray();
        // Several failures in a row still leave one line, and it names the first status: 500, 503,
        // 502 logs only the HTTP 500. With no expected line the list is empty and the check below
        // has nothing to compare.
        Assert.Equal(line == null ? 0 : 1, errors.Length);
        Assert.All(errors, e => Assert.StartsWith(line!, e, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_killed_while_the_game_sends_loses_nothing_it_acknowledged_and_stores_nothing_twice()
    {
        const int count = 150;
        var port = LoopbackListener.FreePort();
        // The database has its own folder, apart from the game's data folder, and both server
        // processes open the same file. What the first one stored before it was killed must
        // therefore show up in the second one's list.
        var database = Path.Combine(Path.GetTempPath(), "supplyrun-killed-server-" + Guid.NewGuid().ToString("N"), "events.db");
        using var scope = SenderScope($"http://127.0.0.1:{port}");
        var sender = ZebEventApi.Instance;
        var made = 0;

        using (var first = await ServerProcess.StartAsync(port, database))
        {
            // Events made minus events unsent is the number the outbox has let go of. The loop
            // runs until that reaches 150 / 3 = 50, so the kill comes after real deliveries and
            // not before the first.
            while (made - sender.Unsent < count / 3)
            {
                sender.SendEvent(new ZebEvent("SENT_WHILE_KILLED", made++, ""));
                await StepAsync(scope, frames: 1);
            }

            first.Kill();
        }

        // Events keep being made while the server is gone.
        while (made < count)
        {
            sender.SendEvent(new ZebEvent("SENT_WHILE_KILLED", made++, ""));
            await StepAsync(scope, frames: 3);
        }

        using var second = await ServerProcess.StartAsync(port, database);
        await scope.UntilAsync(() => sender.Unsent == 0, "the outbox empties after the restart", seconds: 90);

        var stored = SessionEvents(await LocalServer.ListAsync($"http://127.0.0.1:{port}", ListPath));
        // A gap would mean that an acknowledged event was lost in the kill, and a repeated number
        // that a resent event was stored again.
        Assert.Equal(Enumerable.Range(0, count).Select(n => n.ToString(CultureInfo.InvariantCulture)), stored.Select(e => e["event_num_value"]));
        // The process must be gone before its database folder is deleted, because an open file can
        // block the delete.
        second.Kill();
        Directory.Delete(Path.GetDirectoryName(database)!, recursive: true);
    }

    [Fact]
    public async Task Events_of_a_game_killed_with_them_in_the_outbox_go_out_first_at_the_next_launch_unchanged()
    {
        using var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl, server.ConfigUrl), [SenderScene]);
        // The scope is not booted yet, so the other process has the data folder to itself. It
        // sends to an address where nothing listens, which keeps its events in the outbox.
        var queued = await RunSenderAndKillAsync(scope.Folder, ReservedPort.Dead.BaseUrl, atLeast: 5);

        // The next launch: the same data folder, the server reachable.
        KeyValueStore.Open(scope.Folder);
        scope.Harness.Boot();
        ZebEvent.User = new ZebUser();
        var sender = ZebEventApi.Instance;
        // The count may be higher than reported, since the process can queue more events between
        // its last line read here and the kill.
        Assert.True(sender.Unsent >= queued.Count, $"{sender.Unsent} events found in the outbox, {queued.Count} were reported queued");
        sender.SendEvent(new ZebEvent("NEXT_LAUNCH", -1, ""));
        await scope.UntilAsync(() => sender.Unsent == 0, "the outbox empties", seconds: 30);

        // Filtering by the killed game's user also has to find NEXT_LAUNCH, so the user id must
        // carry over between launches through the data folder, while the session id must change.
        var killedUser = QueryValue(queued[0], "user_uid");
        var stored = (await server.EventsAsync()).Where(e => e["user_uid"] == killedUser).ToList();
        // Takes the unbroken run of QUEUED rows at the start. A leftover stored after NEXT_LAUNCH
        // would fall outside it and fail the Single check below.
        var leftovers = stored.TakeWhile(e => e["event"] == "QUEUED").ToList();
        Assert.Equal(queued, leftovers.Take(queued.Count).Select(e => e["raw_query"]));
        Assert.Equal(leftovers.Count, leftovers.Select(e => e["raw_query"]).Distinct().Count());
        // The sender process numbers its events from 1, so this also covers leftovers that were
        // queued but never reported.
        Assert.Equal(Enumerable.Range(1, leftovers.Count).Select(n => n.ToString(CultureInfo.InvariantCulture)), leftovers.Select(e => e["event_num_value"]));
        var next = Assert.Single(stored.Skip(leftovers.Count));
        Assert.Equal("NEXT_LAUNCH", next["event"]);
        Assert.NotEqual(QueryValue(queued[0], "session_uid"), next["session_uid"]);
    }

    [Theory]
    [InlineData("binary noise")]
    [InlineData("a record cut into")]
    public async Task A_damaged_outbox_is_set_aside_with_one_line_and_the_game_plays_on(string damage)
    {
        using var scope = new ServicesScope(ServicesScope.SettingsFor(server.BaseUrl, server.ConfigUrl), BuildList.Scenes);
        var outbox = Path.Combine(scope.Folder, EventOutbox.FileName);
        // The damage is written before the boot, so the game meets it when it starts.
        await File.WriteAllBytesAsync(outbox, damage == "binary noise"
            ? [0x00, 0xFF, 0x0A, 0x13, 0x37, 0x0A]
            : "00000000 +game_name=x&event=BROKEN\n"u8.ToArray());

        scope.Harness.Boot();
        // An empty outbox alone proves nothing before any event is made, so the game scene must be
        // open as well.
        await scope.UntilAsync(
            () => SceneManager.GetActiveScene().buildIndex == BuildList.GameSceneIndex && ZebEventApi.Instance.Unsent == 0,
            "the game scene opens and the new session's events are delivered");

        var error = Assert.Single(scope.Errors);
        Assert.Contains(outbox, error, StringComparison.Ordinal);
        Assert.True(File.Exists(outbox + ".corrupt"));
        var session = ZebEvent.User!.SessionUid;
        // The server is shared with other tests, so only this session's rows count. None of the
        // damaged content may appear among them.
        var stored = (await server.EventsAsync()).Where(e => e["session_uid"] == session).Select(e => e["event"]).ToList();
        Assert.Equal(["SESSION_START", "CONFIG_LOADED", "MEDIATION_INITIALIZED", "ADS_INITIALIZED"], stored);
    }

    [Fact]
    public async Task Quitting_waits_for_the_outbox_only_about_a_second_and_keeps_what_is_unsent()
    {
        using var hanging = new FaultyService(Fault.Slow);
        using var scope = SenderScope(hanging.BaseUrl, timeoutSeconds: 30);
        ZebEventApi.Instance.SendEvent(new ZebEvent("BEFORE_QUIT", 1, ""));
        // Quitting has to begin with a request in flight, so the test first waits until the
        // listener has seen one.
        await scope.UntilAsync(() => hanging.Requests > 0, "the event is on its way");

        var clock = Stopwatch.StartNew();
        // Quit returns only when its wait is over, so the clock covers all of it. Less than 0.5 s
        // would mean it did not wait for the outbox, and more than 5 s that the hanging server
        // held up the exit.
        scope.Host.Quit();
        clock.Stop();

        // The request's own time-out is 30 s: quitting gave up on it long before.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 5);
        Assert.True(scope.Host.HasQuit);
        // Reading the outbox from the folder again shows what the next launch would find.
        using var kept = EventOutbox.Open(scope.Folder);
        Assert.Equal(1, kept.Count);
        Assert.True(kept.TryPeek(out _, out var query));
        Assert.Contains("&event=BEFORE_QUIT&", query, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Quitting_with_the_server_up_delivers_the_last_events_before_the_game_ends()
    {
        using var scope = SenderScope(server.BaseUrl);
        for (var n = 0; n < 5; n++)
        {
            ZebEventApi.Instance.SendEvent(new ZebEvent("AT_QUIT", n, ""));
        }

        // No frame is stepped between queuing and quitting, so the five events depend on the wait
        // inside Quit.
        scope.Host.Quit();

        var stored = SessionEvents(await server.EventsAsync());
        Assert.Equal(["0", "1", "2", "3", "4"], stored.Select(e => e["event_num_value"]));
        using var kept = EventOutbox.Open(scope.Folder);
        Assert.Equal(0, kept.Count);
    }

    [Fact]
    public async Task Identical_events_made_in_one_millisecond_are_each_stored_a_millisecond_apart()
    {
        using var scope = SenderScope(server.BaseUrl);
        // With the clock held still, all three events are made at .042 with the same name, number
        // and text, so nothing but a shifted time can tell them apart.
        Clock.Override = new DateTime(2024, 3, 5, 14, 7, 9, 42, DateTimeKind.Utc);
        for (var n = 0; n < 3; n++)
        {
            ZebEventApi.Instance.SendEvent(new ZebEvent("SHOW_INTER_CALLED", -1, "Ready"));
        }

        await scope.UntilAsync(() => ZebEventApi.Instance.Unsent == 0, "the outbox empties");

        var stored = SessionEvents(await server.EventsAsync());
        Assert.Equal(["2024-03-05 14:07:09.042", "2024-03-05 14:07:09.043", "2024-03-05 14:07:09.044"], stored.Select(e => e["created_at_utc"]));
        Assert.All(stored, e => Assert.Equal(e["created_at_utc"], e["created_at"]));
    }

    private static SceneDefinition SenderScene => new("Sender", static () => new GameObject("Sender").AddComponent<ZebEventApi>());

    /// <summary>
    /// Boots a scene that holds only the sender, with a new user whose session id SessionEvents
    /// later filters by. The short default time-out keeps a failed request from using up a test's
    /// waiting time.
    /// </summary>
    private static ServicesScope SenderScope(string eventsBase, double timeoutSeconds = 2)
    {
        var settings = ServicesScope.SettingsFor(eventsBase);
        settings.HttpTimeoutSeconds = timeoutSeconds;
        var scope = new ServicesScope(settings, [SenderScene]);
        scope.Harness.Boot();
        ZebEvent.User = new ZebUser();
        return scope;
    }

    /// <summary>Steps frames with a moment of real time after each, so that replies can arrive.</summary>
    private static async Task StepAsync(ServicesScope scope, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scope.Host.Step();
            await Task.Delay(1);
        }
    }

    private static List<Dictionary<string, string?>> SessionEvents(List<Dictionary<string, string?>> rows) =>
        rows.Where(e => e["session_uid"] == ZebEvent.User!.SessionUid).ToList();

    /// <summary>
    /// Returns the first match, unescaped, and throws when the key is missing. A raw equals sign
    /// inside the value would cut it short.
    /// </summary>
    private static string QueryValue(string query, string key) =>
        Uri.UnescapeDataString(query.Split('&').Select(p => p.Split('=')).First(p => p[0] == key)[1]);

    /// <summary>Runs the sender process until it has queued at least <paramref name="atLeast"/> events, kills it, and returns the queries it reported queued.</summary>
    private static async Task<List<string>> RunSenderAndKillAsync(string folder, string eventsBase, int atLeast)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "SupplyRun.Faults.EventSender.dll");
        Assert.True(File.Exists(program), "The event sender was not built next to the tests: " + program);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(eventsBase);

        var queued = new List<string>();
        // The result is set inside the lock on an output thread. Asynchronous continuations keep
        // the waiting code from running there while the lock is held.
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The event sender did not start.");
        process.OutputDataReceived += (_, line) =>
        {
            // Data is null when the output ends, and the pattern skips that call.
            if (line.Data is { } data && data.StartsWith("queued ", StringComparison.Ordinal))
            {
                lock (queued)
                {
                    queued.Add(data["queued ".Length..]);
                    if (queued.Count >= atLeast)
                    {
                        enough.TrySetResult();
                    }
                }
            }
        };
        // Error output is read and thrown away, because a full pipe nobody reads would block the
        // process.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Three things can end the wait: enough events, an early exit or 30 s. Only the first lets
        // the test go on.
        var done = await Task.WhenAny(enough.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(done == enough.Task, "The event sender did not queue its events.");
        // A random pause of 0 to 49 ms makes the kill land at a different point of the sender's
        // work in each run.
        await Task.Delay(Random.Shared.Next(0, 50));
        process.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end, and the outbox file must be free before the
        // next launch opens it.
        await process.WaitForExitAsync();
        lock (queued)
        {
            return [.. queued];
        }
    }
}
