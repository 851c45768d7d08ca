using SupplyRun.Balance.Players;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Balance.Simulation;

/// <summary>
/// One simulated player's life: sessions of a few minutes, each a fresh launch of the game in a headless host
/// (boot, services, menu, runs, end screens, ads) over the player's own saves, separated by breaks in which only
/// the simulated clock moves. Measures cash, levels, runs, ads and income as it goes.
/// </summary>
public sealed class PlayerSimulation
{
    /// <summary>Play time between two samples of cash and levels.</summary>
    public const double SampleSeconds = 30;

    /// <summary>A session that should have ended but whose run goes on is closed this long after its planned end.</summary>
    private const double OverrunSeconds = 600;

    private readonly Worker worker;
    private readonly PlayerProfile profile;
    private readonly double playSeconds;
    private readonly float frameSeconds;
    private readonly Random random;
    private readonly string saves;
    private readonly PlayerRecord record;
    private readonly int upgradeCount = EconomyTuning.Keys.Length;

    private DateTimeOffset now = SimulatedClock.Epoch;
    private long banked;
    private double nextSample;
    private readonly int[] levels;

    // The run in progress, seen from outside.
    private GameManager? runOf;
    private double runStart;
    private double runSeconds;
    private bool runEnded;
    private bool runRewarded;
    private int rewardedBefore;
    private bool expectBank;

    public PlayerSimulation(Worker worker, PlayerProfile profile, double playSeconds, float frameSeconds)
    {
        this.worker = worker;
        this.profile = profile;
        this.playSeconds = playSeconds;
        this.frameSeconds = frameSeconds;
        random = new Random(SeedMix.Of(profile.Seed, 1));
        saves = Path.Combine(worker.Folder, "player-" + profile.Number);
        record = new PlayerRecord(profile, upgradeCount);
        levels = new int[upgradeCount];
        Array.Fill(levels, 1);
    }

    public PlayerRecord Play()
    {
        try
        {
            while (record.PlaySeconds < playSeconds)
            {
                PlaySession(profile.DrawSessionSeconds(random));
                if (record.PlaySeconds >= playSeconds)
                {
                    break;
                }

                var away = profile.DrawBreakSeconds(random);
                record.OfflineSeconds += away;
                now += TimeSpan.FromSeconds(away);
            }

            return record;
        }
        finally
        {
            if (Directory.Exists(saves))
            {
                Directory.Delete(saves, recursive: true);
            }
        }
    }

    private void PlaySession(double planned)
    {
        var session = record.Sessions++;

        // A fresh host is a fresh launch of the app; its settings, store and random source are its own.
        using var host = new HeadlessHost(BuildList.Scenes, frameSeconds) { LockstepNetwork = true };
        ServiceSettings.Apply(worker.SettingsFor(saves, SeedMix.Of(profile.Seed, 2, session)));
        KeyValueStore.Open(saves);
        Rng.Seed(SeedMix.Of(profile.Seed, 3, session));

        banked = KeyValueStore.GetInt(SavedKeys.Scrap);
        var bot = new PlayerBot(host.Input, profile, new Random(SeedMix.Of(profile.Seed, 4, session)));
        var started = now;
        var elapsed = 0.0;
        var runsBefore = record.Runs.Count;
        worker.Clock.Set(now);
        host.Boot();
        while (true)
        {
            var over = elapsed >= planned || record.PlaySeconds >= playSeconds;
            bot.SessionOver = over;
            if ((over && bot.AtRest) || elapsed >= planned + OverrunSeconds || host.HasQuit)
            {
                break;
            }

            if (record.PlaySeconds >= nextSample)
            {
                TakeSample();
            }

            worker.Clock.Set(started + TimeSpan.FromSeconds(elapsed));
            bot.BeforeFrame(frameSeconds);
            if (bot.DismissingRun)
            {
                expectBank = true;
            }

            host.Step();
            elapsed += frameSeconds;
            record.PlaySeconds += frameSeconds;
            Observe(bot);
        }

        host.Quit();
        now = started + TimeSpan.FromSeconds(elapsed);
        record.Interstitials += bot.InterstitialsShown;
        record.RewardedVideos += bot.RewardedWatched;
        if (session == 0)
        {
            record.FirstSessionRuns = record.Runs.Count - runsBefore;
            record.FirstSessionSeconds = elapsed;
        }

        runOf = null;
        expectBank = false;
    }

    private void TakeSample()
    {
        record.Samples.Add(new Sample(nextSample, banked, (int[])levels.Clone(), record.RunIncome, record.OfflineIncome));
        nextSample += SampleSeconds;
    }

    private void Observe(PlayerBot bot)
    {
        var gm = GameManager.gm;
        if (gm != null && gm.gameStarted && !ReferenceEquals(runOf, gm))
        {
            runOf = gm;
            runStart = record.PlaySeconds;
            runEnded = false;
            runRewarded = false;
            rewardedBefore = bot.RewardedWatched;
            expectBank = false;
        }

        if (gm != null && ReferenceEquals(runOf, gm) && gm.player.gameOver && !runEnded)
        {
            runEnded = true;
            runSeconds = record.PlaySeconds - runStart;
        }

        if (ReferenceEquals(runOf, gm) && bot.RewardedWatched > rewardedBefore)
        {
            runRewarded = true;
        }

        var cash = (long)KeyValueStore.GetInt(SavedKeys.Scrap);
        var delta = cash - banked;
        banked = cash;
        if (expectBank && runOf != null && delta == 0 && !ReferenceEquals(gm, runOf))
        {
            // The scene reloaded and nothing was banked: a run that earned nothing.
            CloseRun(0);
        }

        if (delta != 0 && expectBank && runOf != null)
        {
            // The end screen's total, banked by its dismiss control.
            record.RunIncome += delta;
            CloseRun(delta);
        }
        else if (delta < 0)
        {
            record.Spent -= delta;
        }
        else if (delta > 0 && record.Sessions == 1 && record.Runs.Count == 0 && record.OfflineIncome == 0)
        {
            record.Granted += delta;
        }
        else if (delta > 0)
        {
            record.OfflineIncome += delta;
        }

        if (bot.Clicking)
        {
            // Levels change only through purchases, and a purchase is a click (prices may be zero).
            ReadLevels();
        }
    }

    private void CloseRun(long earnings)
    {
        var run = runOf!;
        record.Runs.Add(new RunRecord(record.Runs.Count + 1, runStart, run.player.distanceTraveled, runSeconds, earnings, run.loseCondition, runRewarded));
        runOf = null;
        expectBank = false;
    }

    private void ReadLevels()
    {
        var keys = EconomyTuning.Keys;
        for (var i = 0; i < upgradeCount; i++)
        {
            var level = KeyValueStore.GetInt(keys[i]) + 1;
            while (levels[i] < level)
            {
                levels[i]++;
                record.LevelReached[i].Add(record.PlaySeconds);
                record.FirstPurchaseSeconds ??= record.PlaySeconds;
            }
        }
    }
}
