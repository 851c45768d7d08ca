namespace SupplyRun.Game.Progression;

/// <summary>A supply crate on the road; the truck collects it by touching it.</summary>
public sealed class Pickup : Behaviour
{
    public int scrapValue;
    public Sprite[] sprites = [];
    public Vector2Int scrapValueRange = new(10, 30);
    private SpriteRenderer? sr;

    protected override void Awake() => sr = GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        scrapValue = Rng.RangeInclusive(scrapValueRange.x, scrapValueRange.y);
        if (sr != null && sprites.Length > 0)
        {
            sr.sprite = sprites[Rng.RangeExclusive(0, sprites.Length)];
        }
    }
}
