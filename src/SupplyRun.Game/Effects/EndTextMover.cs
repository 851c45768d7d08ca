namespace SupplyRun.Game.Effects;

/// <summary>
/// Slides a line of the end screen in horizontally while it fades in, holds it, then slides it on to
/// <see cref="secondMoveGoal"/> at half speed while it fades out. The total line (<see cref="isTotalText"/>)
/// slides in and stays. The changed speed and goals stay in the fields.
/// </summary>
public sealed class EndTextMover : Behaviour
{
    public float fadeSpeed = 5f;
    public float moveSpeed = 5000f;
    public float fadeGoal = 1f;
    public float delay = 1f;
    public Vector2 secondMoveGoal;
    public Vector2 moveGoal;
    public RectTransform rect = null!;
    public Text text = null!;
    public bool isTotalText;

    protected override void Awake()
    {
        rect = gameObject.rectTransform!;
        text = GetComponent<Text>()!;
        moveGoal.Y = rect.anchoredPosition.Y;
    }

    protected override void OnEnable()
    {
        if (!isTotalText)
        {
            StartCoroutine(Hold());
        }
    }

    protected override void FixedUpdate()
    {
        var step = Time.deltaTime;
        if (text.color.a != fadeGoal)
        {
            text.color = text.color.WithAlpha(Mathf.Lerp(text.color.a, fadeGoal, fadeSpeed * step));
        }
        if (!FadeMath.SamePlace(rect.anchoredPosition, moveGoal))
        {
            rect.anchoredPosition = FadeMath.MoveTowards(rect.anchoredPosition, moveGoal, moveSpeed * step);
        }
    }

    private IEnumerator Hold()
    {
        yield return Wait.Seconds(delay);
        fadeGoal = 0f;
        moveSpeed *= 0.5f;
        moveGoal = secondMoveGoal;
    }
}
