namespace SupplyRun.Game.Effects;

/// <summary>
/// A background that follows the camera by the share <see cref="parallexioY"/> and leaps by its own height
/// whenever the camera has moved more than that height past it, so it and its stacked copies never run out.
/// </summary>
public sealed class BackgroundRepeat : Behaviour
{
    public float length;
    public float startPosY;
    public GameObject cam = null!;
    public float parallexioY;
    public float offsetY;

    protected override void Start()
    {
        length = GetComponent<SpriteRenderer>()!.bounds.size.Y;
        cam = Camera.main!.gameObject;
        startPosY = transform.position.Y + offsetY;
    }

    protected override void LateUpdate()
    {
        var c = cam.transform.position.Y;
        var t = c * (1f - parallexioY);
        var d = c * parallexioY;
        var position = transform.position;
        transform.position = new Vector3(position.X, startPosY + d, position.Z);
        if (t > startPosY + length)
        {
            startPosY += length;
        }
        else if (t < startPosY - length)
        {
            startPosY -= length;
        }
    }
}
