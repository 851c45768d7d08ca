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
    private readonly ReusableCoroutines fades = new();

    protected override void OnEnable()
    {
        text = GetComponent<Text>()!;
        text.color = text.color.WithAlpha(startFadeLevel);
        StopAllCoroutines();
        if (!fades.TryRestart(this))
        {
            fades.Add(StartCoroutine(new Fade(this)));
        }
    }

    protected override void FixedUpdate() => transform.position += new Vector3(0f, moveSpeed * Time.deltaTime, 0f);

    /// <summary>
    /// Waits <see cref="delayToFade"/> scaled seconds, moves the alpha towards <see cref="fadeGoal"/> a frame at
    /// a time and switches the label off if it ended fully faded. Written out by hand so that a finished one
    /// can be reset and run again.
    /// </summary>
    private sealed class Fade(TextMoveFade label) : IEnumerator
    {
        private bool waiting;
        private bool done;
        private WaitSeconds? delay;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (done)
            {
                return false;
            }
            if (!waiting)
            {
                waiting = true;
                if (delay == null || delay.seconds != label.delayToFade)
                {
                    delay = Wait.Seconds(label.delayToFade);
                }
                Current = delay;
                return true;
            }
            var text = label.text;
            if (text.color.a != label.fadeGoal)
            {
                text.color = text.color.WithAlpha(Mathf.MoveTowards(text.color.a, label.fadeGoal, label.fadeSpeed * Time.deltaTime));
                Current = Wait.Frame;
                return true;
            }
            done = true;
            if (text.color.a == 0f)
            {
                label.gameObject.SetActive(false);
            }
            return false;
        }

        public void Reset()
        {
            waiting = false;
            done = false;
            Current = null;
        }
    }
}
