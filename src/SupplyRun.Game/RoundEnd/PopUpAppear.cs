namespace SupplyRun.Game.RoundEnd;

/// <summary>An end pop-up's entrance: it grows from nothing with a small overshoot and settles at full size.</summary>
public sealed class PopUpAppear : Behaviour
{
    public float duration = 0.3f;
    public float overshoot = 1.25f;
    private float age;

    protected override void OnEnable()
    {
        age = 0f;
        transform.localScale = new Vector3(0f, 0f, 1f);
    }

    protected override void Update()
    {
        if (age >= duration)
        {
            return;
        }
        age += Time.deltaTime;
        var t = Mathf.Clamp01(age / duration);
        // Rises past full size half-way, then eases back to 1.
        var scale = t < 0.6f ? overshoot * (t / 0.6f) : Mathf.Lerp(overshoot, 1f, (t - 0.6f) / 0.4f);
        transform.localScale = new Vector3(scale, scale, 1f);
    }
}
