namespace SupplyRun.Game.Run;

/// <summary>
/// Keeps the truck in view: glides to the truck's starting target when a run starts, then, once the boost
/// has armed it, locks the camera's height to the truck's on every late tick until the run ends.
/// </summary>
public sealed class CameraMovement : Behaviour
{
    public CarMover car = null!;
    public Vector3 offset;
    public bool stopped;
    public bool initialized;
    public float speed = 2f;
    public float initialTimer = 1f;

    protected override void Awake() => car = FindObjectOfType<CarMover>()!;

    protected override void Start()
    {
        GameManager.gm.GameStartAction += GameStart;
        GameManager.gm.GameOverAction += StopCamera;
    }

    protected override void LateUpdate()
    {
        if (!stopped && initialized)
        {
            transform.position = new Vector3(transform.position.X + offset.X, car.transform.position.Y + offset.Y, offset.Z);
        }
    }

    /// <summary>Subscribed to the run's start: the initial glide.</summary>
    public void GameStart() => StartCoroutine(InitialCameraMove());

    public void StopCamera() => stopped = true;

    public void RestartCamera() => stopped = false;

    private IEnumerator InitialCameraMove()
    {
        while (true)
        {
            if (initialTimer <= 0f || initialized)
            {
                RestartCamera();
                yield break;
            }
            var target = new Vector3(transform.position.X + offset.X, car.moveGoal.Y + offset.Y, offset.Z);
            transform.position = Mathf.Lerp(transform.position, target, Mathf.Clamp(speed * Time.deltaTime, 0f, 1f));
            initialTimer -= Time.deltaTime;
            yield return Wait.Frame;
        }
    }
}
