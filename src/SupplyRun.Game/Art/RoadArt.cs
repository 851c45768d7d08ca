namespace SupplyRun.Game.Art;

/// <summary>The road: asphalt with dashed lane markings, kerbs and grassy verges, tiling upwards.</summary>
internal static class RoadArt
{
    public const float PixelsPerUnit = 50f;

    /// <summary>Tile size in world units: wider than any portrait view, four units tall.</summary>
    public const float TileWidth = 14f;
    public const float TileHeight = 4f;

    /// <summary>Half the asphalt's width: the truck's lateral limit (about 3.5) plus its half-width, the kerb and verge beyond.</summary>
    public const float RoadHalfWidth = 4.05f;

    public static Painter PaintRoad()
    {
        var w = (int)(TileWidth * PixelsPerUnit);
        var h = (int)(TileHeight * PixelsPerUnit);
        var p = new Painter(w, h);
        var centre = w / 2f;
        var roadHalf = RoadHalfWidth * PixelsPerUnit;
        // Grass verges with mown stripes, then the kerbs, then the asphalt.
        p.Fill((_, _) => -1f, (x, y) => ((int)(y / 25f) % 2 == 0) ? Palette.Grass : Palette.GrassDark);
        var rng = new Random(3);
        for (var i = 0; i < 26; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = centre + (side * (roadHalf + 30 + (float)(rng.NextDouble() * ((w / 2f) - roadHalf - 40))));
            var y = (float)(rng.NextDouble() * h);
            p.Circle(x, y, 3 + (float)(rng.NextDouble() * 4), Color.Lerp(Palette.GrassDark, Palette.Outline, 0.2f));
        }
        p.Fill((x, _) => MathF.Abs(x - centre) - (roadHalf + 10f), (_, y) => ((int)(y / 25f) % 2 == 0) ? Palette.Kerb : Palette.Marking);
        p.Fill((x, _) => MathF.Abs(x - centre) - roadHalf, (x, y) => Color.Lerp(Palette.Asphalt, Palette.AsphaltDark, Noise(x, y)));
        // Edge lines and dashed lane lines.
        p.Fill((x, _) => MathF.Abs(MathF.Abs(x - centre) - (roadHalf - 14f)) - 3f, Palette.Marking.WithAlpha(0.85f));
        foreach (var lane in new[] { -roadHalf / 3f, roadHalf / 3f })
        {
            p.RoundRect(centre + lane - 4f, 30, 8, 80, 4, Palette.Marking.WithAlpha(0.9f));
        }
        return p;
    }

    /// <summary>A chequered line across the road for the distance markers.</summary>
    public static Painter PaintMarkerLine()
    {
        var w = (int)(2f * RoadHalfWidth * PixelsPerUnit);
        var p = new Painter(w, 16);
        p.Fill((_, _) => -1f, (x, y) => (((int)(x / 16f) + (int)(y / 8f)) % 2 == 0) ? Palette.Marking.WithAlpha(0.9f) : Palette.Outline.WithAlpha(0.7f));
        return p;
    }

    private static float Noise(float x, float y)
    {
        var n = MathF.Sin((x * 12.9898f) + (y * 78.233f)) * 43758.547f;
        return (n - MathF.Floor(n)) * 0.35f;
    }
}
