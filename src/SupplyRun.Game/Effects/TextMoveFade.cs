namespace SupplyRun.Game.Effects;

/// <summary>
/// Makes a text label rise and, after a pause, fade; a label that fades to nothing switches itself off (and
/// so returns to its pool). Every activation starts it over from <see cref="startFadeLevel"/>.
/// </summary>
public sealed class TextMoveFade : Behaviour
{
    public float delayToFade = 0.5f;
    public float fadeSpeed = 1f;
    public float moveSpeed = 30f;
    public float fadeGoal;
    public float startFadeLevel = 1f;
    public Text text = null!;

    protected override void OnEnable()
    {
        text = GetComponent<Text>()!;
        text.color = text.color.WithAlpha(startFadeLevel);
        StopAllCoroutines();
        StartCoroutine(Fade());
    }

    protected override void FixedUpdate() => transform.position += new Vector3(0f, moveSpeed * Time.deltaTime, 0f);

    private IEnumerator Fade()
    {
        yield return Wait.Seconds(delayToFade);
        while (text.color.a != fadeGoal)
        {
            text.color = text.color.WithAlpha(Mathf.MoveTowards(text.color.a, fadeGoal, fadeSpeed * Time.deltaTime));
            yield return Wait.Frame;
        }
        if (text.color.a == 0f)
        {
            gameObject.SetActive(false);
        }
    }
}
