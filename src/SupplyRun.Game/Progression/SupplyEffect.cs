namespace SupplyRun.Game.Progression;

/// <summary>A collected supply flying into the truck's load area.</summary>
public sealed class SupplyEffect : Behaviour
{
    private SpriteRenderer? sr;
    private Transform? truckBack;

    protected override void Awake()
    {
        sr = GetComponent<SpriteRenderer>();
        truckBack = GameObject.Find("SupplyGoal")?.transform;
    }

    public void SetSprite(Sprite? sprite)
    {
        if (sr != null)
        {
            sr.sprite = sprite;
        }
    }

    protected override void Update()
    {
        if (truckBack == null)
        {
            gameObject.SetActive(false);
            return;
        }
        transform.position = Mathf.MoveTowards(transform.position, truckBack.position, 6f * Time.deltaTime);
        if (Vector3.DistanceSquared(transform.position, truckBack.position) < 0.01f)
        {
            gameObject.SetActive(false);
        }
    }
}
