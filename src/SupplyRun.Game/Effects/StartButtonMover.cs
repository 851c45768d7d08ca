using SupplyRun.Game.Run;

namespace SupplyRun.Game.Effects;

/// <summary>When the run starts, slides the start button off the screen with an easing-out motion and switches it off.</summary>
public sealed class StartButtonMover : Behaviour
{
    public Vector3 directionToMove;
    public float force = 300f;
    public float moveSpeed = 10f;

    protected override void Start() => GameManager.gm.GameStartAction += Move;

    public void Move() => StartCoroutine(MoveButton());

    private IEnumerator MoveButton()
    {
        yield return Wait.Frame;
        var posToMoveTo = transform.position + (directionToMove * force);
        while (Vector3.Distance(transform.position, posToMoveTo) > 1f)
        {
            var current = transform.position;
            transform.position = current + ((posToMoveTo - current) * Mathf.Clamp01(moveSpeed * Time.deltaTime));
            yield return Wait.Frame;
        }
        gameObject.SetActive(false);
        GameManager.gm.GameStartAction -= Move;
    }
}
