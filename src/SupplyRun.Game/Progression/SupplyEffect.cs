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
        StartCoroutine(MoveTowards());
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

    private IEnumerator MoveTowards()
    {
        // The pool switches the effect on before the caller places it, and a reused effect is switched on
        // where it last faded, at the goal: judging the distance only from the next frame on lets it fly
        // again from where it was placed instead of counting as arrived at once.
        yield return Wait.Frame;
        while (!Mathf.Approximately(transform.position, truckBack.position))
        {
            transform.position = Mathf.MoveTowards(transform.position, truckBack.position, speed * Time.deltaTime);
            yield return Wait.Frame;
        }
        reached = true;
        while (!Mathf.Approximately(sr.color.ToVector4(), Color.clear.ToVector4()))
        {
            sr.color = Color.Lerp(sr.color, Color.clear, Time.deltaTime);
            yield return Wait.Frame;
        }
        gameObject.SetActive(false);
    }
}
