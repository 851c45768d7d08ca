using System.Numerics;

namespace SupplyRun.Engine.Rendering;

/// <summary>A region of a texture with a pivot (0..1 from the bottom-left of the region) and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name, float pixelsPerUnit = 100f, Vector2? pivot = null, RectInt? region = null)
    {
        this.texture = texture;
        this.name = name;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect = region ?? new RectInt(0, 0, texture.width, texture.height);
    }

    public Texture2D texture { get; }

    public string name { get; }

    /// <summary>The region in texture pixels, y from the top.</summary>
    public RectInt rect { get; }

    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public override string ToString() => name;
}

/// <summary>An integer rectangle.</summary>
public readonly record struct RectInt(int x, int y, int width, int height);
