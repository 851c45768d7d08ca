using SupplyRun.Game.Run;

namespace SupplyRun.Game.Progression;

/// <summary>
/// A supply crate on the road. Each time it is switched on it draws a cash value and a look; it sways from
/// side to side across the road, each crate with its own phase, while the truck approaches.
/// </summary>
public sealed class Pickup : Behaviour
{
    /// <summary>Cash value credited when the truck collects the crate.</summary>
    public int scrapValue;

    internal float startPos;
    internal float moveDistance;
    internal float distanceDivider = 2f;
    internal Sprite[] sprites = [];
    internal SpriteRenderer? sr;
    internal Vector2Int scrapValueRange;

    protected override void Awake()
    {
        startPos = Rng.Range(-1f, 1f);
        sr = GetComponent<SpriteRenderer>();
        moveDistance = GameManager.gm.camSize.X / distanceDivider;
    }

    protected override void OnEnable()
    {
        scrapValue = Rng.RangeInclusive(scrapValueRange.x, scrapValueRange.y);
        startPos = Rng.Range(-1f, 1f);
        if (sr != null && sprites.Length > 0)
        {
            sr.sprite = sprites[Rng.RangeInclusive(0, sprites.Length - 1)];
        }
    }

    protected override void LateUpdate()
    {
        var position = transform.position;
        transform.position = new Vector3(MathF.Cos(Time.time + startPos) * moveDistance, position.Y, position.Z);
    }
}
