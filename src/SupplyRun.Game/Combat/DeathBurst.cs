namespace SupplyRun.Game.Combat;

/// <summary>
/// Throws out a burst of particles each time the death effect is taken from the pool. The pool switches the
/// effect on before the zombie places it, so the burst waits for the effect's next tick, where it stands.
/// </summary>
public sealed class DeathBurst : Behaviour
{
    internal int count = 14;
    private ParticleEmitter? emitter;
    private bool pending;

    protected override void Awake() => emitter = GetComponent<ParticleEmitter>();

    protected override void OnEnable() => pending = true;

    protected override void Update()
    {
        if (pending)
        {
            pending = false;
            emitter?.Emit(count);
        }
    }
}
