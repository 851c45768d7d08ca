namespace SupplyRun.Game.Art;

/// <summary>
/// Paints anti-aliased shapes into an RGBA canvas, in pixels with y growing downwards, blending over what is
/// already there. Shapes are given by signed distances, so edges come out smooth at any size.
/// <para>
/// The canvas is lent by the <see cref="CanvasPool"/> and handed back by <see cref="ToTexture"/>, which ends the
/// painter: the game paints dozens of pictures at start-up, and fresh canvases would leave tens of megabytes
/// of short-lived arrays behind.
/// </para>
/// </summary>
internal sealed class Painter
{
    private float[] rgba;

    public Painter(int width, int height)
    {
        this.width = width;
        this.height = height;
        rgba = CanvasPool.Rent(width * height * 4);
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Fills the pixels whose distance (negative inside) the function gives, with a colour per pixel.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Color> colour, float x0 = 0, float y0 = 0, float x1 = -1, float y1 = -1)
    {
        if (x1 < 0)
        {
            x1 = width;
        }
        if (y1 < 0)
        {
            y1 = height;
        }
        var minX = Math.Max(0, (int)MathF.Floor(x0) - 1);
        var minY = Math.Max(0, (int)MathF.Floor(y0) - 1);
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(x1) + 1);
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(y1) + 1);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var coverage = Mathf.Clamp01(0.5f - distance(px, py));
                if (coverage <= 0f)
                {
                    continue;
                }
                Blend(x, y, colour(px, py), coverage);
            }
        }
    }

    public void Fill(Func<float, float, float> distance, Color colour) => Fill(distance, (_, _) => colour);

    public void Circle(float cx, float cy, float r, Color colour) =>
        Fill((x, y) => Sdf.Circle(x - cx, y - cy, r), (_, _) => colour, cx - r, cy - r, cx + r, cy + r);

    /// <summary>A circle lit from the top-left: lighter towards the light, darker away from it.</summary>
    public void ShadedCircle(float cx, float cy, float r, Color colour, float strength = 0.35f) =>
        Fill((x, y) => Sdf.Circle(x - cx, y - cy, r), (x, y) => Shade(colour, ((x - cx) + (y - cy)) / (2f * r), strength), cx - r, cy - r, cx + r, cy + r);

    public void RoundRect(float x, float y, float w, float h, float radius, Color colour) =>
        Fill((px, py) => Sdf.RoundRect(px - (x + (w / 2f)), py - (y + (h / 2f)), w / 2f, h / 2f, radius), (_, _) => colour, x, y, x + w, y + h);

    /// <summary>A rounded rectangle with a vertical light-to-dark gradient.</summary>
    public void ShadedRoundRect(float x, float y, float w, float h, float radius, Color top, Color bottom) =>
        Fill(
            (px, py) => Sdf.RoundRect(px - (x + (w / 2f)), py - (y + (h / 2f)), w / 2f, h / 2f, radius),
            (_, py) => Color.Lerp(top, bottom, (py - y) / h),
            x,
            y,
            x + w,
            y + h);

    /// <summary>A rounded rectangle with an outline of <paramref name="outline"/> pixels around it.</summary>
    public void OutlinedRoundRect(float x, float y, float w, float h, float radius, float outline, Color line, Color top, Color bottom)
    {
        RoundRect(x - outline, y - outline, w + (2f * outline), h + (2f * outline), radius + outline, line);
        ShadedRoundRect(x, y, w, h, radius, top, bottom);
    }

    public void OutlinedCircle(float cx, float cy, float r, float outline, Color line, Color fill)
    {
        Circle(cx, cy, r + outline, line);
        ShadedCircle(cx, cy, r, fill);
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Color colour) =>
        Fill((x, y) => Sdf.Ellipse(x - cx, y - cy, rx, ry), (_, _) => colour, cx - rx, cy - ry, cx + rx, cy + ry);

    /// <summary>A thick line with round caps.</summary>
    public void Capsule(float ax, float ay, float bx, float by, float r, Color colour) =>
        Fill(
            (x, y) => Sdf.Segment(x, y, ax, ay, bx, by) - r,
            (_, _) => colour,
            MathF.Min(ax, bx) - r,
            MathF.Min(ay, by) - r,
            MathF.Max(ax, bx) + r,
            MathF.Max(ay, by) + r);

    /// <summary>A filled convex or concave polygon (even-odd), edges anti-aliased.</summary>
    public void Polygon(Vector2[] points, Color colour)
    {
        var minX = points.Min(p => p.X);
        var minY = points.Min(p => p.Y);
        var maxX = points.Max(p => p.X);
        var maxY = points.Max(p => p.Y);
        Fill((x, y) => Sdf.Polygon(x, y, points), (_, _) => colour, minX, minY, maxX, maxY);
    }

    /// <summary>Adds a soft dark shadow below the shapes painted so far (offset down-right).</summary>
    public void DropShadow(float dx, float dy, float alpha)
    {
        var length = width * height * 4;
        var copy = CanvasPool.Rent(length);
        rgba.AsSpan(0, length).CopyTo(copy);
        Array.Clear(rgba, 0, length);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sx = x - (int)dx;
                var sy = y - (int)dy;
                if (sx < 0 || sy < 0 || sx >= width || sy >= height)
                {
                    continue;
                }
                var a = copy[(((sy * width) + sx) * 4) + 3];
                if (a > 0f)
                {
                    Blend(x, y, new Color(0f, 0f, 0f, alpha), a);
                }
            }
        }
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                var a = copy[i + 3];
                if (a > 0f)
                {
                    Blend(x, y, new Color(copy[i] / a, copy[i + 1] / a, copy[i + 2] / a), a);
                }
            }
        }

        CanvasPool.Return(copy);
    }

    /// <summary>Copies the canvas into a region of <paramref name="texture"/>.</summary>
    public void CopyTo(Texture2D texture, int offsetX = 0, int offsetY = 0)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                var a = rgba[i + 3];
                var colour = a <= 0f ? Color.clear : new Color(rgba[i] / a, rgba[i + 1] / a, rgba[i + 2] / a, a);
                texture.SetPixel(offsetX + x, offsetY + y, colour);
            }
        }
    }

    /// <summary>The finished picture as a texture; the canvas goes back to its pool, so the painter cannot be used again.</summary>
    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(width, height, name);
        CopyTo(texture);
        texture.Apply();
        CanvasPool.Return(rgba);
        rgba = [];
        return texture;
    }

    /// <summary>Lighter for negative <paramref name="t"/> (towards the light), darker for positive.</summary>
    public static Color Shade(Color colour, float t, float strength)
    {
        t = Math.Clamp(t, -1f, 1f) * strength;
        return t < 0f
            ? Color.Lerp(colour, Color.white.WithAlpha(colour.a), -t)
            : Color.Lerp(colour, new Color(0f, 0f, 0f, colour.a), t);
    }

    // Premultiplied "over" blending keeps soft edges clean when shapes overlap.
    private void Blend(int x, int y, Color colour, float coverage)
    {
        var i = ((y * width) + x) * 4;
        var a = colour.a * coverage;
        var keep = 1f - a;
        rgba[i] = (colour.r * a) + (rgba[i] * keep);
        rgba[i + 1] = (colour.g * a) + (rgba[i + 1] * keep);
        rgba[i + 2] = (colour.b * a) + (rgba[i + 2] * keep);
        rgba[i + 3] = a + (rgba[i + 3] * keep);
    }
}
