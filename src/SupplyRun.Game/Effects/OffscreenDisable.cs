namespace SupplyRun.Game.Effects;

/// <summary>Switches its object off once it has fallen below the camera's view.</summary>
public sealed class OffscreenDisable : Behaviour
{
    protected override void Update()
    {
        var cam = Camera.main;
        if (cam != null && transform.position.Y < cam.transform.position.Y - (cam.orthographicSize * cam.aspect) - 5f)
        {
            gameObject.SetActive(false);
        }
    }
}
