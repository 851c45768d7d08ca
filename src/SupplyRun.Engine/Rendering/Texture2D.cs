namespace SupplyRun.Engine.Rendering;

/// <summary>
/// A picture made of RGBA pixels, row 0 at the top. The game paints its sprites into textures at start-up;
/// the window's renderer uploads a texture when it first draws it and again after <see cref="Apply"/>.
/// A texture can also be made with its painting deferred: its size is known at once and its pixels are
/// painted the first time anything reads them (a renderer uploading it, a screenshot compared), so a host
/// that draws nothing never pays for pictures nobody sees.
/// </summary>
public sealed class Texture2D
{
    private readonly object gate = new();
    private byte[]? pixels;
    private Action<byte[]>? paint;

    public Texture2D(int width, int height, string name = "")
        : this(name, width, height, null)
    {
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> fills (RGBA bytes, all zero before) the first time they
    /// are read, on whichever thread reads them first; it counts as applied once.
    /// </summary>
    public Texture2D(int width, int height, string name, Action<byte[]> paint)
        : this(name, width, height, paint ?? throw new ArgumentNullException(nameof(paint)))
    {
    }

    private Texture2D(string name, int width, int height, Action<byte[]>? paint)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        this.width = width;
        this.height = height;
        this.name = name;
        if (paint == null)
        {
            pixels = new byte[width * height * 4];
        }
        else
        {
            this.paint = paint;
            Version = 1;
        }
    }

    public int width { get; }

    public int height { get; }

    public string name { get; }

    /// <summary>RGBA bytes, row-major, top row first (painted now if their painting was deferred).</summary>
    public byte[] Pixels => Volatile.Read(ref pixels) ?? PaintNow();

    /// <summary>False while a deferred painting has not run yet.</summary>
    public bool IsPainted => Volatile.Read(ref pixels) != null;

    /// <summary>Grows each time the pixels are applied, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }

        var i = ((y * width) + x) * 4;
        var target = Pixels;
        target[i] = ToByte(color.r);
        target[i + 1] = ToByte(color.g);
        target[i + 2] = ToByte(color.b);
        target[i + 3] = ToByte(color.a);
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * width) + x) * 4;
        var source = Pixels;
        return Color.Rgb(source[i], source[i + 1], source[i + 2], source[i + 3]);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>Converts a colour channel (0 to 1) to its byte as <see cref="SetPixel"/> stores it.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private byte[] PaintNow()
    {
        lock (gate)
        {
            if (pixels == null)
            {
                // Painted into a fresh array that is published whole: a reader on another thread waits here
                // and never sees a half-painted picture.
                var painted = new byte[width * height * 4];
                paint!(painted);
                paint = null;
                Volatile.Write(ref pixels, painted);
            }

            return pixels;
        }
    }
}
