using SupplyRun.Game.Run;

namespace SupplyRun.Game.Effects;

/// <summary>Plays the wheel animations at a speed proportional to the truck's current speed; a stopped truck freezes them.</summary>
public sealed class TireAnimSync : Behaviour
{
    public Animator[] anims = [];
    public CarMover mover = null!;
    public float animSpeed = 10f;

    protected override void Awake()
    {
        mover = FindObjectOfType<CarMover>()!;
        anims = [.. gameObject.GetComponentsInChildren<Animator>(true)];
    }

    protected override void Update()
    {
        foreach (var anim in anims)
        {
            anim.speed = animSpeed * mover.currentVelocity;
        }
    }
}
