/*
 * Holds what a sprite in the world looks like and keeps itself listed for drawing. The enable and
 * disable hooks add it to and remove it from the shared sprite layer, which DrawListBuilder sorts
 * and reads each frame. The layer orders it by sortingOrder and then by a serial taken at
 * construction, so switching it off and on does not change its place among equals.
 */
using System.Numerics;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="color"/>, ordered by <see cref="sortingOrder"/>.</summary>
public sealed class SpriteRenderer : Behaviour, IDrawOrdered
{
    private readonly long drawSerial = DrawOrder.Next();
    private int order;

    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    /// <summary>Higher orders draw on top; equal orders draw in creation order.</summary>
    public int sortingOrder
    {
        get => order;
        set
        {
            order = value;
            // Tells the layers that their order may be stale; without it the next sort could be
            // skipped.
            DrawOrder.OrderChanged();
        }
    }

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    /// <summary>The world-space box the sprite covers (the box around its rotated corners).</summary>
    public Bounds bounds
    {
        get
        {
            if (sprite == null)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }

            var size = sprite.size;
            var scale = transform.lossyScale;
            // The scale keeps its sign here, so min may exceed max; taking the extremes of all
            // four corners evens that out.
            var min = new Vector2(-sprite.pivot.X * size.X * scale.X, -sprite.pivot.Y * size.Y * scale.Y);
            var max = new Vector2((1f - sprite.pivot.X) * size.X * scale.X, (1f - sprite.pivot.Y) * size.Y * scale.Y);
            var rotation = transform.rotation;
            var origin = transform.position;
            // Starts inverted so that the first corner replaces both limits.
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            Include(min);
            Include(max);
            Include(new Vector2(min.X, max.Y));
            Include(new Vector2(max.X, min.Y));

            void Include(Vector2 corner)
            {
                var world = Vector3.Transform(new Vector3(corner, 0f), rotation);
                lo = Vector2.Min(lo, new Vector2(world.X, world.Y));
                hi = Vector2.Max(hi, new Vector2(world.X, world.Y));
            }

            // The box is centred on the corners, not the pivot: an unrotated 2 by 1 sprite with
            // pivot (0, 0) has its centre at (1, 0.5) from the origin.
            var center = (lo + hi) / 2f;
            return new Bounds(new Vector3(origin.X + center.X, origin.Y + center.Y, origin.Z), new Vector3(hi - lo, 0f));
        }
    }

    internal override void OnEngineEnable() => Drawables.Sprites.Add(this);

    internal override void OnEngineDisable() => Drawables.Sprites.Remove(this);

    int IDrawOrdered.DrawOrder => sortingOrder;

    long IDrawOrdered.DrawSerial => drawSerial;
}
