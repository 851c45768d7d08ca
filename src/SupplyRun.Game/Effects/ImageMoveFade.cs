namespace SupplyRun.Game.Effects;

/// <summary>
/// Walks a UI image through <see cref="moveGoals"/> (anchored positions), pausing at each, while it fades after
/// a delay; an image that fades to nothing switches itself off. Every activation starts it over, opaque white.
/// </summary>
public sealed class ImageMoveFade : Behaviour
{
    public float delayToFade = 0.5f;
    public float fadeSpeed = 1f;
    public float moveSpeed = 30f;
    public float delayToAdvance = 1f;
    public float fadeGoal;
    public Image image = null!;
    public List<Vector2> moveGoals = [];
    public RectTransform rect = null!;

    protected override void OnEnable()
    {
        rect = gameObject.rectTransform!;
        image = GetComponent<Image>()!;
        image.color = new Color(1f, 1f, 1f, 1f);
        StopAllCoroutines();
        if (fadeSpeed > 0f)
        {
            StartCoroutine(Fade());
        }
        if (moveGoals.Count > 0)
        {
            StartCoroutine(Move());
        }
    }

    private IEnumerator Fade()
    {
        yield return Wait.Seconds(delayToFade);
        while (image.color.a != fadeGoal)
        {
            image.color = image.color.WithAlpha(Mathf.MoveTowards(image.color.a, fadeGoal, fadeSpeed * Time.deltaTime));
            yield return Wait.Frame;
        }
        if (image.color.a == 0f)
        {
            gameObject.SetActive(false);
        }
    }

    private IEnumerator Move()
    {
        var i = 0;
        while (true)
        {
            if (FadeMath.SamePlace(rect.anchoredPosition, moveGoals[i]))
            {
                yield return Wait.Seconds(delayToAdvance);
                i++;
                if (i >= moveGoals.Count)
                {
                    yield break;
                }
                continue;
            }
            rect.anchoredPosition = FadeMath.MoveTowards(rect.anchoredPosition, moveGoals[i], moveSpeed * Time.deltaTime);
            yield return Wait.Frame;
        }
    }
}
