using SupplyRun.Game.Run;

namespace SupplyRun.Game.Combat;

/// <summary>
/// Keeps a trickle of zombies walking down the road on the menu, so the scene is alive before a run. It
/// switches itself off when the run starts; the zombies already out carry on as ordinary ones.
/// </summary>
public sealed class PreGameZombies : Behaviour
{
    internal float timer;
    internal float timerSet = 3f;
    internal Camera cam = null!;

    /// <summary>Margin taken off each side of the spawn band, in world units.</summary>
    internal float zombieXOffset = 3f;

    protected override void Start()
    {
        cam = Camera.main!;
        timer = timerSet;
        GameManager.gm.GameStartAction += Deactivate;
    }

    protected override void Update()
    {
        if (timer > 0f)
        {
            timer -= Time.deltaTime;
        }
        else
        {
            SummonZombie();
        }
    }

    private void SummonZombie()
    {
        timer = timerSet;
        // The band is measured with the view's half-height, as the designers laid it out.
        var s = cam.orthographicSize;
        var x = Rng.Range(zombieXOffset - s, s - zombieXOffset);
        var y = cam.transform.position.Y + s + 3f;
        var zombie = Pool.pool.GetObject(GameManager.gm.zombie);
        zombie.transform.position = new Vector3(x, y, 0f);
        zombie.SetActive(true);
    }

    /// <summary>Subscribed to the run's start.</summary>
    public void Deactivate() => gameObject.SetActive(false);
}
