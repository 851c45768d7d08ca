namespace SupplyRun.Game.Combat;

/// <summary>Throws out a burst of particles each time the death effect is taken from the pool.</summary>
public sealed class DeathBurst : Behaviour
{
    internal int count = 14;
    private ParticleEmitter? emitter;

    protected override void Awake() => emitter = GetComponent<ParticleEmitter>();

    protected override void OnEnable() => emitter?.Emit(count);
}
