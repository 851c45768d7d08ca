namespace SupplyRun.Game.Scenes.Game;

/// <summary>Moves road tiles that fell below the camera to the top of the stack, so the road never ends.</summary>
public sealed class RoadTiler : Behaviour
{
    public Transform[] tiles = [];
    public float tileHeight = 4f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || tiles.Length == 0)
        {
            return;
        }
        var bottom = cam.transform.position.Y - cam.orthographicSize - tileHeight;
        foreach (var tile in tiles)
        {
            if (tile.position.Y < bottom)
            {
                tile.position += new Vector3(0f, tiles.Length * tileHeight, 0f);
            }
        }
    }
}
