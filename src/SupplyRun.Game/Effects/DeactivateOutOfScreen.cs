namespace SupplyRun.Game.Effects;

/// <summary>Switches its object off once it lies strictly below the camera by more than the view's half-width plus 5.</summary>
public sealed class DeactivateOutOfScreen : Behaviour
{
    public Camera cam = null!;
    public Transform camT = null!;

    protected override void Awake()
    {
        cam = Camera.main!;
        camT = cam.transform;
    }

    protected override void Update()
    {
        if (transform.position.Y < camT.position.Y - (cam.orthographicSize * cam.aspect) - 5f)
        {
            gameObject.SetActive(false);
        }
    }
}
