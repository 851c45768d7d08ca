using System.Globalization;

namespace SupplyRun.Bench.Dashboard;

/// <summary>One analytics event row: the game's query fields in their order, then the time it was received.</summary>
internal sealed record EventRow(string?[] Fields, DateTime ReceivedAt);

/// <summary>One attribution event row: a distance milestone of a device.</summary>
internal sealed record AttributionRow(string Name, string User, DateTime ReceivedAt);

/// <summary>
/// Events as a live game sends them: players who come back over the days, more launches in the
/// evening (UTC) and at weekends, a boot that now and then stops early, banner, interstitial and
/// rewarded loads that fill most of the time, runs whose length makes the session's, some sessions
/// that never report their end, and each device's distance milestones. Seeded, so runs repeat.
/// </summary>
internal sealed class RealisticEvents
{
    public static readonly string[] Fields =
    [
        "game_name", "game_version", "event", "event_num_value", "comment", "created_at_utc", "created_at_local",
        "created_at", "user_uid", "session_uid", "os_info", "system_lang", "idfa", "os_version", "device_model",
        "device_name", "ab_test",
    ];

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private static readonly int[] Marks = [100, 250, 500, 1000, 2000];

    private static readonly (string Name, double Weight)[] Languages =
    [
        ("English", 38), ("Spanish", 11), ("Portuguese", 9), ("German", 7), ("French", 6), ("Russian", 5), ("Turkish", 4),
        ("Japanese", 4), ("Italian", 3), ("ChineseSimplified", 3), ("Korean", 2), ("Polish", 2), ("Indonesian", 2),
        ("Dutch", 2), ("Unknown", 1),
    ];

    private static readonly (string Name, double Weight)[] Systems =
    [
        ("Windows 11 (10.0.22631)", 34), ("Windows 10 (10.0.19045)", 27), ("Ubuntu 24.04.1 LTS", 11), ("macOS 14.6.1", 10),
        ("Debian GNU/Linux 12 (bookworm)", 6), ("macOS 15.1", 5), ("Fedora Linux 41", 4), ("Arch Linux", 3),
    ];

    // Launches per hour of the UTC day, relative.
    private static readonly double[] HourWeights =
        [3, 2, 1.5, 1, 1, 1.2, 1.8, 2.5, 3, 3.5, 4, 4.5, 5, 5.5, 6, 6.5, 7, 8, 9, 10, 10, 9, 7, 5];

    private readonly Random _random;
    private readonly List<Player> _players = [];
    private readonly DateTime _now;

    public RealisticEvents(DateTime now, int seed = 20240305)
    {
        _now = now;
        _random = new Random(seed);
    }

    /// <summary>About <paramref name="events"/> events over the last <paramref name="days"/> days, oldest day first, none after now.</summary>
    public IEnumerable<(IReadOnlyList<EventRow> Events, IReadOnlyList<AttributionRow> Milestones)> Days(int days, long events)
    {
        // About 17 events per session, and a game that grows a little from day to day.
        var sessionsPerDay = events / 17.2 / days;
        for (var d = days - 1; d >= 0; d--)
        {
            var day = _now.Date.AddDays(-d);
            var weekend = day.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday ? 1.25 : 1.0;
            var growth = 0.8 + (0.4 * (days - d) / days);
            var sessions = (int)(sessionsPerDay * weekend * growth * (0.93 + (0.14 * _random.NextDouble())));
            var rows = new List<EventRow>();
            var milestones = new List<AttributionRow>();
            for (var s = 0; s < sessions; s++)
            {
                var start = day.AddHours(PickHour()).AddSeconds(_random.NextDouble() * 3600);
                if (start > _now)
                {
                    continue;
                }

                Session(PickPlayer(day), start, rows, milestones);
            }

            rows.RemoveAll(r => r.ReceivedAt > _now);
            rows.Sort((a, b) => a.ReceivedAt.CompareTo(b.ReceivedAt));
            yield return (rows, milestones);
        }
    }

    private void Session(Player player, DateTime start, List<EventRow> rows, List<AttributionRow> milestones)
    {
        var session = new Emitter(this, player, Guid.NewGuid().ToString(), rows);
        var t = start;
        session.Send("SESSION_START", t);
        // Now and then the boot stops: no configuration, a mediation SDK that never answers, a crash.
        if (Chance(0.006))
        {
            return;
        }

        session.Send("CONFIG_LOADED", t = t.AddMilliseconds(250 + _random.Next(900)));
        if (Chance(0.018))
        {
            return;
        }

        t = t.AddMilliseconds(600 + _random.Next(1500));
        session.Send("MEDIATION_INITIALIZED", t);
        if (Chance(0.003))
        {
            return;
        }

        session.Send("ADS_INITIALIZED", t = t.AddMilliseconds(2 + _random.Next(10)));
        foreach (var (format, fill) in new[] { ("BANNER", 0.93), ("RV", 0.86), ("INTER", 0.89) })
        {
            session.Load(format, fill, t.AddMilliseconds(300 + _random.Next(2500)));
        }

        t = t.AddSeconds(3 + _random.Next(4));
        session.Send("SHOW_BANNER_CALLED", t, comment: Chance(0.9) ? "Ready" : "Idle");
        var runs = 1 + (int)Math.Min(14, -Math.Log(1 - _random.NextDouble()) * 3.2);
        for (var run = 1; run <= runs; run++)
        {
            t = t.AddSeconds(8 + _random.Next(25));
            var distance = Math.Exp(5.4 + (0.8 * Normal()) + (0.05 * player.Runs++));
            t = t.AddSeconds(distance / 6.5);
            if (Chance(0.32))
            {
                var ready = Chance(0.87);
                session.Send("SHOW_RV_CALLED", t = t.AddSeconds(4), comment: ready ? "Ready" : "Idle");
                if (ready)
                {
                    session.Send("AD_CLOSED_RV", t = t.AddSeconds(15 + _random.Next(16)));
                    session.Load("RV", 0.86, t.AddMilliseconds(800 + _random.Next(2000)));
                }
            }

            foreach (var mark in Marks.Where(m => m < distance && player.Reported.Add(m)))
            {
                milestones.Add(new AttributionRow("distance_" + mark.ToString(CultureInfo.InvariantCulture), player.Device, t.AddMilliseconds(40)));
            }

            // The interstitial every second dismissal of the end screen.
            if (run % 2 == 0)
            {
                var ready = Chance(0.91);
                session.Send("SHOW_INTER_CALLED", t = t.AddSeconds(2), comment: ready ? "Ready" : "Idle");
                if (ready)
                {
                    session.Send("AD_CLOSED_INTER", t = t.AddSeconds(5 + _random.Next(10)));
                    session.Load("INTER", 0.89, t.AddMilliseconds(800 + _random.Next(2000)));
                }
            }
        }

        if (!Chance(0.09))
        {
            session.Send("SESSION_END", t.AddSeconds(5 + _random.Next(40)));
        }
    }

    private Player PickPlayer(DateTime day)
    {
        // A fifth of the launches are new installs; the rest come back, the recent players more often.
        if (_players.Count == 0 || Chance(0.2))
        {
            var player = new Player(
                Guid.NewGuid().ToString(),
                Guid.NewGuid().ToString("N"),
                Pick(Languages),
                Pick(Systems),
                Chance(0.85) ? "1.2.0" : "1.1.3");
            _players.Add(player);
            return player;
        }

        var recent = Math.Min(_players.Count, 400);
        return Chance(0.7) ? _players[^(1 + _random.Next(recent))] : _players[_random.Next(_players.Count)];
    }

    private double PickHour()
    {
        var roll = _random.NextDouble() * HourWeights.Sum();
        for (var h = 0; h < HourWeights.Length; h++)
        {
            roll -= HourWeights[h];
            if (roll <= 0)
            {
                return h;
            }
        }

        return 23;
    }

    private string Pick((string Name, double Weight)[] choices)
    {
        var roll = _random.NextDouble() * choices.Sum(c => c.Weight);
        foreach (var (name, weight) in choices)
        {
            roll -= weight;
            if (roll <= 0)
            {
                return name;
            }
        }

        return choices[^1].Name;
    }

    private bool Chance(double p) => _random.NextDouble() < p;

    private double Normal() => Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());

    private sealed record Player(string Uid, string Device, string Language, string System, string Version)
    {
        public int Runs { get; set; }

        public HashSet<int> Reported { get; } = [];
    }

    /// <summary>Writes one session's events with its player's fields.</summary>
    private sealed class Emitter(RealisticEvents events, Player player, string sessionUid, List<EventRow> rows)
    {
        private readonly Dictionary<string, int> _failures = [];

        public void Send(string name, DateTime at, string value = "-1", string comment = "")
        {
            var utc = at.ToString(TimeFormat, CultureInfo.InvariantCulture);
            var local = at.AddHours(1).ToString(TimeFormat, CultureInfo.InvariantCulture);
            rows.Add(new EventRow(
                ["Supply Run", player.Version, name, value, comment, utc, local, utc, player.Uid, sessionUid, player.System,
                 player.Language, player.Device, "", "Desktop", "player-pc", ""],
                at.AddMilliseconds(15 + events._random.Next(60))));
        }

        /// <summary>A load that fails now and then, retried after 4, 8, 12… seconds until it fills.</summary>
        public void Load(string format, double fill, DateTime at)
        {
            while (!events.Chance(fill) && _failures.GetValueOrDefault(format) < 6)
            {
                var count = _failures[format] = _failures.GetValueOrDefault(format) + 1;
                Send("AD_FAILED_" + format, at, count.ToString(CultureInfo.InvariantCulture), "error message: " + (events.Chance(0.8) ? "No fill" : "Request timed out"));
                at = at.AddSeconds(4 * count);
            }

            _failures[format] = 0;
            Send("AD_LOADED_" + format, at);
        }
    }
}
