/*
 * Each activation restarts the age at zero, and scale and alpha are computed from that age alone,
 * so a reused object carries nothing over.
 */
namespace SupplyRun.Game.Effects;

/// <summary>A sprite effect that grows, fades and switches itself off, returning to its pool.</summary>
public sealed class FadeOut : Behaviour
{
    public float lifetime = 0.35f;
    public float startScale = 0.6f;
    public float endScale = 1.4f;
    private float age;
    private SpriteRenderer? sr;
    private Color baseColour = Color.white;

    protected override void Awake()
    {
        sr = GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            // Kept because Apply overwrites the sprite's colour; fading from the current one would
            // compound frame after frame.
            baseColour = sr.color;
        }
    }

    protected override void OnEnable()
    {
        age = 0f;
        Apply();
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        Apply();
        if (age >= lifetime)
        {
            gameObject.SetActive(false);
        }
    }

    private void Apply()
    {
        // At age 0.175 of 0.35, t is 0.5: scale 1.0 and half the base alpha.
        var t = Mathf.Clamp01(age / lifetime);
        var scale = Mathf.Lerp(startScale, endScale, t);
        transform.localScale = new Vector3(scale, scale, 1f);
        if (sr != null)
        {
            sr.color = baseColour.WithAlpha(baseColour.a * (1f - t));
        }
    }
}
