using SupplyRun.Game.Run;

namespace SupplyRun.Bench.Simulation;

/// <summary>
/// What visibly happened in a frame (a payout, a new metre on the distance label, a spawn), so the benchmark
/// can say which of those the frames that allocated had in common. Its bullet count allocates outside the
/// measured frame, which shows in the collection counts: use it (--why) to explain, not to measure.
/// </summary>
internal sealed class FrameEvents
{
    private readonly Dictionary<string, (long Frames, long Bytes)> byKind = [];
    private int money;
    private int metre;
    private int active;
    private int items;
    private int bullets;

    public void Before(GameManager gm)
    {
        money = gm.totalMoney;
        metre = (int)MathF.Ceiling(gm.player.distanceTraveled);
        active = Active(gm);
        items = gm.itemsToCollect;
        bullets = Bullets();
    }

    public void After(GameManager gm, long bytes)
    {
        if (bytes <= 0)
        {
            return;
        }

        var kind = (gm.totalMoney != money ? "payout " : "")
            + (gm.itemsToCollect != items ? "storage " : "")
            + ((int)MathF.Ceiling(gm.player.distanceTraveled) != metre ? "metre " : "")
            + (Active(gm) > active ? "spawn " : "")
            + (Bullets() > bullets ? "shot " : "");
        kind = kind.Length == 0 ? "none of these" : kind.TrimEnd();
        var (frames, total) = byKind.GetValueOrDefault(kind);
        byKind[kind] = (frames + 1, total + bytes);
    }

    public IEnumerable<(string Kind, long Frames, long Bytes)> Report() =>
        byKind.OrderByDescending(p => p.Value.Bytes).Select(p => (p.Key, p.Value.Frames, p.Value.Bytes));

    /// <summary>Live bullets; this search allocates, so it runs only with the --why option.</summary>
    private static int Bullets() => SupplyRun.Engine.Scenes.GameObject.FindObjectsOfType<SupplyRun.Game.Combat.Bullet>().Count;

    private static int Active(GameManager gm)
    {
        var count = 0;
        foreach (var pool in (List<SupplyRun.Engine.Scenes.GameObject>[])[gm.enemyPool, gm.itemPool, gm.distanceTextPool])
        {
            for (var i = 0; i < pool.Count; i++)
            {
                count += pool[i].activeInHierarchy ? 1 : 0;
            }
        }

        return count;
    }
}
