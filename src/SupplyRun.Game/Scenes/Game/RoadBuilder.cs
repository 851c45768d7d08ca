/*
 * Lays out a column of road tiles and hands them to a RoadTiler, which moves them as the camera
 * climbs.
 */
using SupplyRun.Game.Art;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>The endless road: a stack of tiles that the tiler keeps around the camera.</summary>
internal static class RoadBuilder
{
    public const int TileCount = 7;

    public static void Build()
    {
        var road = new GameObject("Road");
        var tiler = road.AddComponent<RoadTiler>();
        tiler.tiles = new Transform[TileCount];
        // Must equal the spacing used below, since a tile jumps by the tile count times this
        // height.
        tiler.tileHeight = RoadArt.TileHeight;
        for (var i = 0; i < TileCount; i++)
        {
            var tile = new GameObject("RoadTile" + i);
            tile.transform.SetParent(road.transform, false);
            // With seven tiles, i - 3 runs from -3 to 3, centring the stack on the road's origin.
            tile.transform.localPosition = new Vector3(0f, (i - 3) * RoadArt.TileHeight, 0f);
            var sr = tile.AddComponent<SpriteRenderer>();
            sr.sprite = SpriteLibrary.Road;
            sr.sortingOrder = -100;
            tiler.tiles[i] = tile.transform;
        }
    }
}
