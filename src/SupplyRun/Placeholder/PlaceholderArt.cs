using System.Numerics;
using SupplyRun.Engine.Rendering;

namespace SupplyRun.Placeholder;

/// <summary>Pictures of the placeholder scene, painted in code with soft (anti-aliased) edges.</summary>
internal static class PlaceholderArt
{
    /// <summary>A wooden supply crate with planks, a cross brace and a dark rim.</summary>
    public static Texture2D Crate(int size = 128)
    {
        var texture = new Texture2D(size, size, "Crate");
        var rim = Color.Rgb(92, 56, 28);
        var wood = Color.Rgb(214, 150, 74);
        var plankLine = Color.Rgb(168, 108, 48);
        var brace = Color.Rgb(190, 128, 60);
        var radius = size * 0.12f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var outer = Coverage(RoundedBox(p, new Vector2(size / 2f), new Vector2(size / 2f - 1f), radius));
                if (outer <= 0f)
                {
                    continue;
                }

                var inner = Coverage(RoundedBox(p, new Vector2(size / 2f), new Vector2(size * 0.40f), radius * 0.5f));
                var color = wood;
                var plank = (p.Y - (size * 0.1f)) % (size * 0.2f);
                if (plank < 1.6f)
                {
                    color = plankLine;
                }

                // The cross brace: two diagonal boards.
                var d1 = MathF.Abs(p.X - p.Y) / MathF.Sqrt(2f);
                var d2 = MathF.Abs(p.X + p.Y - size) / MathF.Sqrt(2f);
                var braceCover = MathF.Max(Coverage(d1 - (size * 0.07f)), Coverage(d2 - (size * 0.07f)));
                color = Color.Lerp(color, brace, braceCover);
                color = Color.Lerp(rim, color, inner);
                texture.SetPixel(x, y, color.WithAlpha(outer));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A white rounded rectangle, for buttons and panels tinted by their image colour.</summary>
    public static Texture2D RoundedPanel(int width, int height, float radius)
    {
        var texture = new Texture2D(width, height, "Panel");
        var center = new Vector2(width / 2f, height / 2f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var cover = Coverage(RoundedBox(p, center, center - Vector2.One, radius));
                // A slightly lighter top half gives the button some depth.
                var shade = y < height * 0.5f ? 1f : 0.9f;
                texture.SetPixel(x, y, new Color(shade, shade, shade, cover));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A vertical gradient for the backdrop, top colour first.</summary>
    public static Texture2D Gradient(Color top, Color bottom, int height = 256)
    {
        var texture = new Texture2D(4, height, "Backdrop");
        for (var y = 0; y < height; y++)
        {
            var color = Color.Lerp(top, bottom, y / (height - 1f));
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Signed distance from a rounded box (negative inside).</summary>
    private static float RoundedBox(Vector2 point, Vector2 center, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(point - center) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
