using SupplyRun.Balance.Simulation;
using SupplyRun.Game.Run;

namespace SupplyRun.Balance.Report;

/// <summary>The numbers of the report, computed from the players of one variant.</summary>
public sealed class Measures(VariantResult result)
{
    /// <summary>Runs are drawn by run number up to the last number that at least this share of players reached.</summary>
    private const double RunShareShown = 0.25;

    /// <summary>Levels are drawn up to the last level that at least this share of players reached.</summary>
    private const double LevelShareShown = 0.1;

    public VariantResult Result { get; } = result;

    private IReadOnlyList<PlayerRecord> Players => Result.Players;

    /// <summary>Sample times every player has (in minutes of play).</summary>
    private int SampleCount => Players.Min(p => p.Samples.Count);

    public Series OverPlayTime(Func<Sample, double> measure)
    {
        var count = SampleCount;
        var x = new double[count];
        var bands = new Band[count];
        var players = new int[count];
        for (var k = 0; k < count; k++)
        {
            x[k] = Players[0].Samples[k].PlaySeconds / 60;
            bands[k] = Percentiles.BandOf(Players.Select(p => measure(p.Samples[k])));
            players[k] = Players.Count;
        }

        return new Series(x, bands, players);
    }

    public Series ByRunNumber(Func<RunRecord, double> measure)
    {
        var last = LastShown(Players.Select(p => p.Runs.Count), RunShareShown);
        var x = new double[last];
        var bands = new Band[last];
        var players = new int[last];
        for (var n = 1; n <= last; n++)
        {
            var runs = Players.Where(p => p.Runs.Count >= n).Select(p => measure(p.Runs[n - 1])).ToList();
            x[n - 1] = n;
            bands[n - 1] = Percentiles.BandOf(runs);
            players[n - 1] = runs.Count;
        }

        return new Series(x, bands, players);
    }

    /// <summary>Minutes of play until each level of one upgrade (from level 2), across all players, "never" counted as infinity.</summary>
    public Series TimeToLevel(int upgrade)
    {
        var last = LastShown(Players.Select(p => p.LevelReached[upgrade].Count), LevelShareShown);
        var x = new double[last];
        var bands = new Band[last];
        var players = new int[last];
        for (var i = 0; i < last; i++)
        {
            x[i] = i + 2;
            bands[i] = Percentiles.BandOf(Players.Select(p => i < p.LevelReached[upgrade].Count ? p.LevelReached[upgrade][i] / 60 : double.PositiveInfinity));
            players[i] = Players.Count(p => i < p.LevelReached[upgrade].Count);
        }

        return new Series(x, bands, players);
    }

    public int RunCount => Players.Sum(p => p.Runs.Count);

    /// <summary>Share of all runs that ended each way, in the order of <see cref="LoseCondition"/>.</summary>
    public double Share(LoseCondition end, Func<RunRecord, bool>? which = null)
    {
        var runs = Players.SelectMany(p => p.Runs).Where(which ?? (_ => true)).ToList();
        return runs.Count == 0 ? double.NaN : (double)runs.Count(r => r.End == end) / runs.Count;
    }

    public Band PerPlayer(Func<PlayerRecord, double> measure) => Percentiles.BandOf(Players.Select(measure));

    public static double PerHour(PlayerRecord player, int count) => player.PlaySeconds > 0 ? count / (player.PlaySeconds / 3600) : 0;

    /// <summary>The sample at <paramref name="minutes"/> of play, or the last one before it.</summary>
    public Band AtMinute(double minutes, Func<Sample, double> measure) =>
        Percentiles.BandOf(Players.Select(p => measure(p.Samples.LastOrDefault(s => s.PlaySeconds <= minutes * 60) ?? p.Samples[0])));

    private int LastShown(IEnumerable<int> counts, double share)
    {
        var sorted = counts.OrderDescending().ToArray();
        var index = Math.Max(0, (int)Math.Ceiling(share * sorted.Length) - 1);
        return sorted.Length == 0 ? 0 : sorted[Math.Min(index, sorted.Length - 1)];
    }
}
