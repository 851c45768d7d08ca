using SupplyRun.Game.Art;
using SupplyRun.Game.Effects;
using SupplyRun.Game.Run;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>The scenery: the endless road and the truck's turning wheels.</summary>
internal static class SceneryBuilder
{
    // Where the tyres painted on the truck sit, in the truck's units: left and right of three axles.
    private static readonly float[] WheelRows = [0.57f, -0.55f, -0.87f];
    private const float WheelX = 0.45f;

    private static readonly Lazy<Sprite[]> wheelFrames = new(() =>
        SpriteLibrary.MakeSet(WheelArt.PaintRollCycle, "Wheel", 100f));

    /// <summary>
    /// One road tile that repeats with the camera, carrying stacked copies above and below it, so the road
    /// covers the view at any zoom and never ends.
    /// </summary>
    public static BackgroundRepeat BuildRoad()
    {
        var road = new GameObject("Road");
        var sr = road.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.Road;
        sr.sortingOrder = SortingOrders.Road;
        var copies = EffectsTuning.RoadCopiesEachSide;
        for (var i = -copies; i <= copies; i++)
        {
            if (i == 0)
            {
                continue;
            }
            var tile = new GameObject("RoadTile" + i);
            tile.transform.SetParent(road.transform, false);
            tile.transform.localPosition = new Vector3(0f, i * RoadArt.TileHeight, 0f);
            var tileSprite = tile.AddComponent<SpriteRenderer>();
            tileSprite.sprite = SpriteLibrary.Road;
            tileSprite.sortingOrder = SortingOrders.Road;
        }
        var repeat = road.AddComponent<BackgroundRepeat>();
        repeat.parallexioY = EffectsTuning.RoadParallax;
        return repeat;
    }

    /// <summary>Puts rolling tyres over the painted ones; they turn with the truck's speed.</summary>
    public static void DressTruck(CarMover truck)
    {
        var frames = wheelFrames.Value;
        // The wheels get a holder of their own: the sync drives every animator below its object.
        var holder = new GameObject("Wheels");
        holder.transform.SetParent(truck.transform, false);
        foreach (var y in WheelRows)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var wheel = new GameObject("Wheel");
                wheel.transform.SetParent(holder.transform, false);
                wheel.transform.localPosition = new Vector3(side * WheelX, y, 0f);
                var sr = wheel.AddComponent<SpriteRenderer>();
                sr.sprite = frames[0];
                sr.sortingOrder = SortingOrders.Wheels;
                var animator = wheel.AddComponent<Animator>();
                animator.AddState(new AnimationClip("Roll", 0.25f, true, (o, t) =>
                {
                    var renderer = o.GetComponent<SpriteRenderer>();
                    if (renderer != null)
                    {
                        renderer.sprite = frames[Math.Min((int)(t * frames.Length), frames.Length - 1)];
                    }
                }));
            }
        }
        holder.AddComponent<TireAnimSync>().animSpeed = EffectsTuning.WheelAnimSpeed;
    }

    /// <summary>Paints the wheel frames ahead of the first scene.</summary>
    public static void Warm() => SpriteLibrary.Paint(wheelFrames.Value);
}
