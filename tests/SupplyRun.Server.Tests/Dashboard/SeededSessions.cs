using System.Globalization;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Dashboard;

/// <summary>One launch of the game: when it started, who played, how far its boot got and when it ended.</summary>
public sealed record SeededSession(string Start, string User, string Language, string System, string[] Steps, double? EndAfterSeconds, bool StartSentTwice = false)
{
    public static readonly string[] FullBoot = ["SESSION_START", "CONFIG_LOADED", "MEDIATION_INITIALIZED", "ADS_INITIALIZED"];
}

/// <summary>Sends generated events of known counts to a running server through its real events endpoint.</summary>
public static class SeededSessions
{
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>
    /// The session's events: each boot step one second after the one before (a repeated start one
    /// millisecond after the first: an identical request would be the same delivery, stored once), and
    /// "SESSION_END" the given seconds after the start.
    /// </summary>
    public static async Task SendAsync(RunningServer running, SeededSession session)
    {
        var start = Parse(session.Start);
        var sessionUid = Guid.NewGuid().ToString();
        var sent = new List<(string Name, DateTime At)>();
        for (var i = 0; i < session.Steps.Length; i++)
        {
            sent.Add((session.Steps[i], start.AddSeconds(i)));
        }

        if (session.StartSentTwice)
        {
            sent.Add(("SESSION_START", start.AddMilliseconds(1)));
        }

        if (session.EndAfterSeconds is { } length)
        {
            sent.Add(("SESSION_END", start.AddSeconds(length)));
        }

        foreach (var (name, at) in sent)
        {
            await SendEventAsync(running, name, Format(at), session.User, sessionUid, session.Language, session.System);
        }
    }

    public static async Task SendEventAsync(
        RunningServer running, string name, string createdAtUtc, string user = "ads-player", string? session = null,
        string language = "English", string system = "OS 13", string comment = "")
    {
        var values = EventQuery.Sample(name, comment);
        values["created_at_utc"] = createdAtUtc;
        values["created_at"] = createdAtUtc;
        values["user_uid"] = user;
        values["session_uid"] = session ?? Guid.NewGuid().ToString();
        values["system_lang"] = language;
        values["os_info"] = system;
        var answer = await running.GetRawAsync(EventQuery.Target(values));
        Assert.Equal(204, answer.Status);
    }

    /// <summary>The same event <paramref name="times"/> times, a second apart from <paramref name="from"/>.</summary>
    public static async Task SendRepeatedAsync(RunningServer running, string name, string from, int times, string comment = "")
    {
        for (var i = 0; i < times; i++)
        {
            await SendEventAsync(running, name, Format(Parse(from).AddSeconds(i)), comment: comment);
        }
    }

    public static async Task SendAttributionAsync(RunningServer running, string name, string user)
    {
        var answer = await running.GetRawAsync($"/attribution/events?name={Uri.EscapeDataString(name)}&user={Uri.EscapeDataString(user)}");
        Assert.Equal(204, answer.Status);
    }

    private static DateTime Parse(string text) =>
        DateTime.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    private static string Format(DateTime time) => time.ToString(TimeFormat, CultureInfo.InvariantCulture);
}
