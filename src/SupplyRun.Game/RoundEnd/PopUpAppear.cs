namespace SupplyRun.Game.RoundEnd;

/// <summary>
/// An end pop-up's entrance: it grows from nothing with a small overshoot and settles at full size. While it
/// grows it also glides sideways, to <see cref="spreadAcross"/> times its horizontal offset from the spawn point,
/// so a burst of pop-ups fans out across their wide, low band instead of piling up around its middle.
/// </summary>
public sealed class PopUpAppear : Behaviour
{
    public float duration = 0.3f;
    public float overshoot = 1.25f;

    /// <summary>How much wider than tall the pop-ups spread: 1 keeps them where they were placed.</summary>
    public float spreadAcross = 1f;

    private float age;

    protected override void OnEnable()
    {
        age = 0f;
        transform.localScale = new Vector3(0f, 0f, 1f);
        transform.localPosition = Vector3.Zero;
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

        // The root was placed at its offset from the spawn point (its parent) once it was switched on.
        var placedAt = transform.parent?.localPosition.X ?? 0f;
        var glide = 1f - ((1f - t) * (1f - t));
        transform.localPosition = new Vector3(placedAt * (spreadAcross - 1f) * glide, 0f, 0f);
    }
}
