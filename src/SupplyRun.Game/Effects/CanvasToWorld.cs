namespace SupplyRun.Game.Effects;

/// <summary>Keeps an interface element over a world object's screen position, plus <see cref="offset"/>.</summary>
public sealed class CanvasToWorld : Behaviour
{
    public Transform anchorPoint = null!;
    public Camera cam = null!;
    public Vector3 offset;

    protected override void Start() => cam = Camera.main!;

    protected override void LateUpdate() => transform.position = cam.WorldToScreenPoint(anchorPoint.position) + offset;
}
