/*
 * FixedUpdate turns the image and steps its alpha towards a goal, which a coroutine begun in Start
 * drops to 0 after the delay.
 */
namespace SupplyRun.Game.Effects;

/// <summary>Spins an image slowly counter-clockwise and fades it out once <see cref="delayToFade"/> has passed.</summary>
public sealed class ObjectSpinFade : Behaviour
{
    public float spinSpeed = 5f;
    public float delayToFade = 2f;
    public float fadeSpeed = 2f;
    public bool fading;
    public Image img = null!;
    public float fadeGoal = 1f;

    protected override void Start()
    {
        img = GetComponent<Image>()!;
        StartCoroutine(FadeToggler());
    }

    protected override void FixedUpdate()
    {
        var step = Time.deltaTime;
        var angles = transform.eulerAngles;
        transform.eulerAngles = new Vector3(angles.X, angles.Y, angles.Z + (spinSpeed * step));
        // At fadeSpeed 2 a full fade takes half a second, and the step never passes the goal.
        var alpha = Mathf.MoveTowards(img.color.a, fadeGoal, fadeSpeed * step);
        // Writes plain white, so a tint set on the image is lost.
        img.color = new Color(1f, 1f, 1f, alpha);
    }

    private IEnumerator FadeToggler()
    {
        yield return Wait.Seconds(delayToFade);
        fadeGoal = 0f;
    }
}
