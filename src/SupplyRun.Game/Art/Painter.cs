namespace SupplyRun.Game.Art;

/// <summary>
/// Paints anti-aliased shapes into an RGBA canvas, in pixels with y growing downwards, blending over what is
/// already there. Shapes are given by signed distances, so edges come out smooth at any size.
/// <para>
/// The canvas is lent by the <see cref="CanvasPool"/> and handed back by <see cref="ToTexture"/>, which ends the
/// painter: the game paints dozens of pictures at start-up, and fresh canvases would leave tens of megabytes
/// of short-lived arrays behind.
/// </para>
/// <para>
/// <see cref="Deferred(Func{Painter}, string)"/> makes a picture's texture without painting it: the picture's code runs once with
/// every painting step skipped, which gives its size, and again for real when the texture's pixels are first
/// read. A headless host, which never reads them, never paints.
/// </para>
/// </summary>
internal sealed class Painter
{
    // Set while a picture's code runs only to learn its size (on this thread).
    [ThreadStatic]
    private static bool sizing;

    private readonly bool sizingOnly;
    private float[] rgba;

    public Painter(int width, int height)
    {
        this.width = width;
        this.height = height;
        sizingOnly = sizing;
        rgba = sizingOnly ? [] : CanvasPool.Rent(width * height * 4);
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Fills the pixels whose distance (negative inside) the function gives, with a colour per pixel.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Color> colour, float x0 = 0, float y0 = 0, float x1 = -1, float y1 = -1)
    {
        if (sizingOnly)
        {
            return;
        }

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
        if (sizingOnly)
        {
            return;
        }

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
        EnsurePainting();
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
        EnsurePainting();
        var texture = new Texture2D(width, height, name);
        CopyTo(texture);
        texture.Apply();
        CanvasPool.Return(rgba);
        rgba = [];
        return texture;
    }

    /// <summary>The texture of the picture <paramref name="paint"/> makes, painted when its pixels are first read.</summary>
    public static Texture2D Deferred(Func<Painter> paint, string name)
    {
        var size = Sized(paint);
        return new Texture2D(size.width, size.height, name, pixels => paint().WriteTo(pixels));
    }

    /// <summary>
    /// The textures of a set of pictures made together (a walk cycle), each painted when its pixels are first
    /// read; the first one read paints the whole set, and each of the others takes its own picture later.
    /// </summary>
    public static Texture2D[] Deferred(Func<Painter[]> paint, Func<int, string> name)
    {
        var sizes = Sized(paint);
        var set = new PaintedSet(paint);
        var textures = new Texture2D[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            var index = i;
            textures[i] = new Texture2D(sizes[i].width, sizes[i].height, name(i), pixels => set.WriteTo(index, pixels));
        }

        return textures;
    }

    /// <summary>Lighter for negative <paramref name="t"/> (towards the light), darker for positive.</summary>
    public static Color Shade(Color colour, float t, float strength)
    {
        t = Math.Clamp(t, -1f, 1f) * strength;
        return t < 0f
            ? Color.Lerp(colour, Color.white.WithAlpha(colour.a), -t)
            : Color.Lerp(colour, new Color(0f, 0f, 0f, colour.a), t);
    }

    private static T Sized<T>(Func<T> paint)
    {
        var outer = sizing;
        sizing = true;
        try
        {
            return paint();
        }
        finally
        {
            sizing = outer;
        }
    }

    private void EnsurePainting()
    {
        if (sizingOnly)
        {
            throw new InvalidOperationException("A painter that only sizes its picture has no pixels.");
        }
    }

    /// <summary>Writes the finished picture into a texture's blank pixels, as <see cref="ToTexture"/> would, and ends the painter.</summary>
    private void WriteTo(byte[] pixels)
    {
        EnsurePainting();
        for (var i = 0; i < width * height * 4; i += 4)
        {
            var a = rgba[i + 3];
            var colour = a <= 0f ? Color.clear : new Color(rgba[i] / a, rgba[i + 1] / a, rgba[i + 2] / a, a);
            pixels[i] = Texture2D.ToByte(colour.r);
            pixels[i + 1] = Texture2D.ToByte(colour.g);
            pixels[i + 2] = Texture2D.ToByte(colour.b);
            pixels[i + 3] = Texture2D.ToByte(colour.a);
        }

        CanvasPool.Return(rgba);
        rgba = [];
    }

    /// <summary>A set of pictures painted together once, each handed to its texture when that one is painted.</summary>
    private sealed class PaintedSet(Func<Painter[]> paint)
    {
        private readonly object gate = new();
        private Painter?[]? painters;

        public void WriteTo(int index, byte[] pixels)
        {
            lock (gate)
            {
                painters ??= paint();
                painters[index]!.WriteTo(pixels);
                painters[index] = null;
            }
        }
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
