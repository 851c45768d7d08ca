/*
 * Turns the state of the scene into flat draw commands in pixels. Build empties the list, merges
 * the sprite and particle layers through the main camera, writes button tints into their graphics
 * and then walks the sorted canvases. The add methods work out a quad first and take a command
 * from the list only once it is known to be wanted. In a command, position is where the pivot
 * lands, pivot is a fraction of the size, and mirroring is carried by flags while the size stays
 * positive.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// Builds the frame's <see cref="DrawList"/> from the loaded scenes: the main camera's view of the world
/// (sprites and particles by sorting order; at equal orders sprites under particles, then creation order),
/// then the canvases by sorting order, each element after its parent and earlier siblings. Only hosts that draw
/// call it, so headless runs pay nothing for drawing. Allocates nothing once the draw list has grown.
/// </summary>
public sealed class DrawListBuilder
{
    private readonly CanvasGraphics canvasGraphics = new();

    public void Build(DrawList list)
    {
        list.Clear();
        list.viewSize = new Vector2(Screen.width, Screen.height);
        var camera = Camera.main;
        // Without a main camera the background is black and the world is skipped, but the canvases
        // are still drawn.
        list.clearColor = camera?.backgroundColor ?? Color.black;
        if (camera != null)
        {
            AddWorld(list, camera);
        }

        // Must run before the canvases are walked, because AddGraphic multiplies each colour by
        // the tint written here.
        ApplyButtonTints();
        var canvases = Drawables.Canvases;
        canvases.Sort();
        canvasGraphics.BeginFrame(EngineContext.Current.Hierarchy.Value);
        foreach (var canvas in canvases)
        {
            if (canvas.isActiveAndEnabled)
            {
                AddElements(list, canvasGraphics.Of(canvas), Screen.width, Screen.height);
            }
        }
    }

    private static void AddWorld(DrawList list, Camera camera)
    {
        var sprites = Drawables.Sprites;
        var emitters = Drawables.Emitters;
        sprites.Sort();
        emitters.Sort();
        // The view is twice orthographicSize world units high: 960 pixels at an orthographicSize
        // of 5 give 96 pixels per unit.
        var pixelsPerUnit = Screen.height / (2f * camera.orthographicSize);
        var view = camera.Projection();
        var s = 0;
        var e = 0;
        // Both layers must already be sorted. Sprites of orders 0 and 2 with emitters of orders 0
        // and 1 come out as sprite 0, emitter 0, emitter 1, sprite 2. The count checks come first
        // so that neither layer is indexed past its end.
        while (s < sprites.Count || e < emitters.Count)
        {
            // Merge the two sorted layers; at equal sorting orders sprites go under particles.
            var takeSprite = e == emitters.Count
                || (s < sprites.Count && sprites[s].sortingOrder <= emitters[e].sortingOrder);
            if (takeSprite)
            {
                AddSprite(list, view, pixelsPerUnit, sprites[s++]);
            }
            else
            {
                AddParticles(list, view, pixelsPerUnit, emitters[e++]);
            }
        }
    }

    private static void AddSprite(DrawList list, in ScreenProjection view, float pixelsPerUnit, SpriteRenderer renderer)
    {
        if (renderer.sprite is not { } sprite || renderer.color.a <= 0f || !renderer.isActiveAndEnabled)
        {
            return;
        }

        var transform = renderer.transform;
        var scale = transform.lossyScale;
        // The sign of the scale is dropped here and returns below as a flip, so the size can be
        // tested and drawn as a positive number.
        var size = sprite.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * pixelsPerUnit;
        var screen = view.WorldToScreenPoint(transform.position);
        var position = new Vector2(screen.X, screen.Y);
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        // Exclusive or, since a flip and a negative scale on the same axis cancel out.
        var flipX = renderer.flipX ^ (scale.X < 0f);
        var flipY = renderer.flipY ^ (scale.Y < 0f);
        var pivot = Mirror(sprite.pivot, flipX, flipY);
        var rotation = Mathf.AngleZ(transform.rotation);
        if (OutsideView(position, size, pivot, rotation, view.width, view.height))
        {
            return;
        }

        ref var command = ref list.Add();
        command.kind = DrawKind.Sprite;
        command.position = position;
        command.size = size;
        command.pivot = pivot;
        command.rotation = rotation;
        command.color = renderer.color;
        command.texture = sprite.texture;
        command.source = new Rect(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height);
        command.flipX = flipX;
        command.flipY = flipY;
    }

    /// <summary>
    /// Adds an emitter's particles as one run, so its sorting order places them all together.
    /// Particles are unrotated squares centred on their position, whatever the proportions or pivot
    /// of the sprite.
    /// </summary>
    private static void AddParticles(DrawList list, in ScreenProjection view, float pixelsPerUnit, ParticleEmitter emitter)
    {
        var sprite = emitter.sprite;
        foreach (ref readonly var particle in emitter.Particles)
        {
            // With a start size of 0.2 and an end factor of 0.2, a particle halfway through its
            // life is 0.2 * 0.6 = 0.12 units wide, or 11.52 pixels at 96 pixels per unit.
            var (color, worldSize) = emitter.Appearance(particle);
            if (color.a <= 0f || worldSize <= 0f)
            {
                continue;
            }

            // Particles keep only x and y in world space, so they are projected at z 0 and the
            // emitter's own transform plays no part.
            var screen = view.WorldToScreenPoint(new Vector3(particle.position, 0f));
            var size = new Vector2(worldSize * pixelsPerUnit);
            var position = new Vector2(screen.X, screen.Y);
            if (OutsideView(position, size, new Vector2(0.5f), 0f, view.width, view.height))
            {
                continue;
            }

            ref var command = ref list.Add();
            command.kind = sprite == null ? DrawKind.Dot : DrawKind.Sprite;
            command.position = position;
            command.size = size;
            command.pivot = new Vector2(0.5f);
            command.color = color;
            if (sprite != null)
            {
                command.texture = sprite.texture;
                command.source = new Rect(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height);
            }
        }
    }

    /// <summary>Whether a quad (turned by <paramref name="rotation"/> degrees about its pivot) lies wholly outside the view.</summary>
    private static bool OutsideView(Vector2 position, Vector2 size, Vector2 pivot, float rotation, float width, float height)
    {
        // Edges are measured from the pivot: a width of 100 with pivot 0.5 runs from -50 to 50.
        var left = -pivot.X * size.X;
        var right = left + size.X;
        var bottom = -pivot.Y * size.Y;
        var top = bottom + size.Y;
        // The sum is not finite if any edge is infinite or NaN, and such quads take the general
        // path below.
        if (rotation == 0f && float.IsFinite(left + right + bottom + top))
        {
            // Unturned, the corners are the bounds: turning them by zero would at most flip the sign of a zero.
            return position.X + right <= 0f || position.Y + top <= 0f
                || position.X + left >= width || position.Y + bottom >= height;
        }

        // The bounds of the turned quad: its corners relative to the pivot, turned.
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (var corner = 0; corner < 4; corner++)
        {
            // Bit 0 of the corner picks right over left and bit 1 top over bottom, so 0 to 3 visit
            // all four corners.
            var x = (corner & 1) == 0 ? left : right;
            var y = (corner & 2) == 0 ? bottom : top;
            var turnedX = (x * cos) - (y * sin);
            var turnedY = (x * sin) + (y * cos);
            minX = MathF.Min(minX, turnedX);
            maxX = MathF.Max(maxX, turnedX);
            minY = MathF.Min(minY, turnedY);
            maxY = MathF.Max(maxY, turnedY);
        }

        // A quad that only touches an edge of the view counts as outside, since it covers no pixel
        // there.
        return position.X + maxX <= 0f || position.Y + maxY <= 0f
            || position.X + minX >= width || position.Y + minY >= height;
    }

    /// <summary>
    /// Keeps the pivot on the same point of the picture when it is mirrored: 0.25 from the left
    /// becomes 0.75.
    /// </summary>
    private static Vector2 Mirror(Vector2 pivot, bool flipX, bool flipY) =>
        new(flipX ? 1f - pivot.X : pivot.X, flipY ? 1f - pivot.Y : pivot.Y);

    /// <summary>
    /// Rewrites the tint of every listed button each frame, so a button that is no longer pressed
    /// loses its pressed look without any reset. The pressed state needs both the matching button
    /// and the over flag.
    /// </summary>
    private static void ApplyButtonTints()
    {
        var (pressed, over) = EventSystem.Pressed;
        foreach (var button in EventSystem.Buttons)
        {
            if (button.effectiveGraphic is { } graphic)
            {
                graphic.stateTint = button.StateTint(button == pressed && over);
            }
        }
    }

    private static void AddElements(DrawList list, ReadOnlySpan<(Graphic Graphic, RectTransform Rect)> graphics, float width, float height)
    {
        foreach (var (graphic, rectTransform) in graphics)
        {
            if (graphic.enabled)
            {
                AddGraphic(list, graphic, rectTransform, width, height);
            }
        }
    }

    private static void AddGraphic(DrawList list, Graphic graphic, RectTransform rectTransform, float width, float height)
    {
        // The tint multiplies alpha as well, so a fully transparent tint hides the graphic.
        var color = graphic.color * graphic.stateTint;
        if (color.a <= 0f)
        {
            return;
        }

        var rect = rectTransform.rect;
        var scale = rectTransform.lossyScale;
        var size = rect.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var world = rectTransform.position;
        var position = new Vector2(world.X, world.Y);
        var rotation = Mathf.AngleZ(rectTransform.rotation);
        var pivot = rectTransform.pivot;
        // Empty text and graphics that are neither Image nor Text match no case and add nothing.
        switch (graphic)
        {
            case Image image:
                AddImage(list, image, position, size, pivot, rotation, color, scale.X < 0f, scale.Y < 0f, width, height);
                break;
            case Text text when !text.chars.IsEmpty:
                ref var command = ref list.Add();
                command.kind = DrawKind.Text;
                command.position = position;
                command.size = size;
                command.pivot = pivot;
                command.rotation = rotation;
                command.color = color;
                command.text = text.chars;
                // Letters scale with the height only; a stretched X scale widens the text's box
                // but not its font size.
                command.fontSize = text.fontSize * MathF.Abs(scale.Y);
                command.alignment = text.alignment;
                command.outline = text.outline;
                // The outline fades along with the text: an outline alpha of 0.8 under a colour
                // alpha of 0.5 gives 0.4.
                command.outlineColor = text.outlineColor.WithAlpha(text.outlineColor.a * color.a);
                break;
        }
    }

    /// <summary>
    /// Works in a fixed order: fit to the aspect, mirror the pivot, test against the view, then cut
    /// to the fill. The view test uses the unfilled quad, which contains the filled one, so it
    /// never drops a visible bar.
    /// </summary>
    private static void AddImage(
        DrawList list, Image image, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color color, bool flipX, bool flipY,
        float width, float height)
    {
        // Clamped because the fill is used as a divisor further down; leaving at zero keeps that
        // division valid.
        var fill = Mathf.Clamp01(image.fillAmount);
        if (fill <= 0f)
        {
            return;
        }

        var sprite = image.sprite;
        var source = sprite == null ? default : new Rect(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height);
        if (sprite != null && image.preserveAspect && source.width > 0f && source.height > 0f)
        {
            // Fit the picture inside the rectangle and keep it centred where the rectangle's centre is.
            var fit = MathF.Min(size.X / source.width, size.Y / source.height);
            // A 100 by 50 picture in a 200 by 200 rectangle fits at 2 and becomes 200 by 100. A
            // pivot of (0, 0) then turns into (0, -0.5), which puts the bottom edge 50 pixels
            // above the position. The pivot may therefore leave the range 0 to 1.
            var fitted = new Vector2(source.width * fit, source.height * fit);
            pivot = new Vector2(0.5f) - ((new Vector2(0.5f) - pivot) * size / fitted);
            size = fitted;
        }

        pivot = Mirror(pivot, flipX, flipY);
        if (OutsideView(position, size, pivot, rotation, width, height))
        {
            return;
        }

        // With width 200, pivot 0.5 and fill 0.25, the pivot becomes 2 and the width 50, so the
        // left edge stays at -100. When mirrored, the pivot becomes -1 and the right edge stays at
        // 100.
        if (fill < 1f)
        {
            // A bar fills from its own left edge (the right one on screen when mirrored): the quad narrows,
            // the pivot keeps that edge in place, and the picture shows its left part.
            pivot.X = flipX ? 1f - ((1f - pivot.X) / fill) : pivot.X / fill;
            size.X *= fill;
            // The source narrows by the same factor as the quad, so the picture is cut off rather
            // than squeezed.
            source = source with { width = source.width * fill };
        }

        ref var command = ref list.Add();
        command.kind = sprite == null ? DrawKind.Rectangle : DrawKind.Sprite;
        command.position = position;
        command.size = size;
        command.pivot = pivot;
        command.rotation = rotation;
        command.color = color;
        command.texture = sprite?.texture;
        command.source = source;
        command.flipX = flipX;
        command.flipY = flipY;
    }
}
