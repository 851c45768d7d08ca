using SupplyRun.Game.Scenes;

namespace SupplyRun.Game.Progression;

/// <summary>
/// A collected supply flying from just below the truck into its load area ("SupplyGoal"), speeding up as it
/// goes, then sticking to the load area while it fades out, and back to the pool.
/// </summary>
public sealed class SupplyEffect : Behaviour
{
    internal Transform truckBack = null!;
    internal float speedGoal = 2f;
    internal float speed;
    internal float speedUpSpeed = 0.5f;
    internal SpriteRenderer sr = null!;
    internal bool reached;
    internal Animator anim = null!;
    private readonly ReusableCoroutines flights = new();

    protected override void Awake()
    {
        anim = GetComponent<Animator>()!;
        sr = GetComponent<SpriteRenderer>()!;
        truckBack = GameObject.Find(SceneNames.SupplyGoal)!.transform;
        // A child of the load area travels with the truck.
        transform.SetParent(truckBack, true);
    }

    protected override void OnEnable()
    {
        reached = false;
        anim.Play("SupplyGrowEffect", -1, 0f);
        sr.color = new Color(1f, 1f, 1f, 1f);
        if (!flights.TryRestart(this))
        {
            flights.Add(StartCoroutine(new Flight(this)));
        }
    }

    /// <summary>Shows <paramref name="sprite"/> in flight.</summary>
    public void ChangeSprite(Sprite sprite) => sr.sprite = sprite;

    protected override void Update()
    {
        speed = Mathf.MoveTowards(speed, speedGoal, speedUpSpeed * Time.deltaTime);
        if (reached)
        {
            transform.position = truckBack.position;
        }
    }

    /// <summary>
    /// Flies to the load area a frame at a time, then fades out there and switches the effect off. Written
    /// out by hand so that a finished one can be reset and run again.
    /// </summary>
    private sealed class Flight(SupplyEffect effect) : IEnumerator
    {
        private enum Step
        {
            Start,
            Fly,
            Fade,
            Done,
        }

        private Step step;

        public object? Current => null;

        public bool MoveNext()
        {
            var transform = effect.transform;
            switch (step)
            {
                case Step.Start:
                    // The pool switches the effect on before the caller places it, and a reused effect is
                    // switched on where it last faded, at the goal: judging the distance only from the next
                    // frame on lets it fly again from where it was placed instead of counting as arrived at once.
                    step = Step.Fly;
                    return true;
                case Step.Fly:
                    if (!Mathf.Approximately(transform.position, effect.truckBack.position))
                    {
                        transform.position = Mathf.MoveTowards(transform.position, effect.truckBack.position, effect.speed * Time.deltaTime);
                        return true;
                    }
                    effect.reached = true;
                    step = Step.Fade;
                    goto case Step.Fade;
                case Step.Fade:
                    if (!Mathf.Approximately(effect.sr.color.ToVector4(), Color.clear.ToVector4()))
                    {
                        effect.sr.color = Color.Lerp(effect.sr.color, Color.clear, Time.deltaTime);
                        return true;
                    }
                    step = Step.Done;
                    effect.gameObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = Step.Start;
    }
}
