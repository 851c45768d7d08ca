namespace SupplyRun.Game.Effects;

/// <summary>Swings a hint hand left and right about where it stood at its first tick, on game time.</summary>
public sealed class OnboardHandMove : Behaviour
{
    public float moveFrequency = 1f;
    public float moveDistance = 1f;
    public Vector3 startPos;

    protected override void Start() => startPos = transform.position;

    protected override void Update() =>
        transform.position = startPos + new Vector3(MathF.Cos(Time.time * moveFrequency) * moveDistance, 0f, 0f);
}
