namespace SupplyRun.Game.Effects;

/// <summary>
/// Swings a hint left and right about where it stood at its first tick, on real time. The first-run
/// onboarding is shown while the game is paused (time scale 0), where game-time motion stands still.
/// </summary>
public sealed class UnscaledSwing : Behaviour
{
    public float moveFrequency = 1f;
    public float moveDistance = 1f;
    public Vector3 startPos;
    private float startTime;

    protected override void Start()
    {
        startPos = transform.position;
        startTime = Time.unscaledTime;
    }

    protected override void Update() =>
        transform.position = startPos + new Vector3(MathF.Sin((Time.unscaledTime - startTime) * moveFrequency) * moveDistance, 0f, 0f);
}
