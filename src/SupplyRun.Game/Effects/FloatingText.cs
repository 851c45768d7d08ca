/*
 * The alpha follows an age that restarts on activation, but the rise adds to the current position,
 * so a reused label must be placed anew.
 */
namespace SupplyRun.Game.Effects;

/// <summary>A label that rises, fades and switches itself off, returning to its pool.</summary>
public sealed class FloatingText : Behaviour
{
    public float lifetime = 0.9f;
    public float riseSpeed = 160f;
    private float age;
    private Text? label;

    protected override void Awake() => label = GetComponentInChildren<Text>(true);

    protected override void OnEnable() => age = 0f;

    protected override void Update()
    {
        age += Time.deltaTime;
        transform.position += new Vector3(0f, riseSpeed * Time.deltaTime, 0f);
        if (label != null)
        {
            // At age 0.45 of 0.9 the alpha is 0.5; the clamp stops an overshooting last frame
            // going negative.
            label.color = label.color.WithAlpha(Mathf.Clamp01(1f - (age / lifetime)));
        }
        if (age >= lifetime)
        {
            gameObject.SetActive(false);
        }
    }
}
