/*
 * Replays a recorded draw list through immediate Raylib calls, as the baseline that the game's
 * frames are timed against. The constructor loads the font and the dot picture, so a window must
 * already be open. For each frame, Prepare must run before Draw: it fills the texture cache that
 * Draw indexes without checking. Dispose frees the cached textures, the dot and the font, and
 * belongs before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using SupplyRun.Engine.Rendering;
using EngineColor = SupplyRun.Engine.Rendering.Color;
using EngineTexture = SupplyRun.Engine.Rendering.Texture2D;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace SupplyRun.Bench.Drawing;

/// <summary>
/// The yardstick: the game's recorded draw lists drawn by plain Raylib-cs calls straight into the window, each
/// sprite one <c>DrawTexturePro</c> of the same picture (uploaded with the same mipmaps and filtering as the
/// game's, and the same soft dot for particles), each label one <c>DrawTextEx</c> with no outline. No engine in between.
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    private readonly Dictionary<EngineTexture, RlTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Font font;
    private readonly RlTexture dot;
    private byte[] utf8 = new byte[256];

    public BareReplay(string fontPath)
    {
        font = Rl.LoadFontEx(fontPath, 96, null, 0);
        // Font is a struct and generating mipmaps updates the texture's mipmap count, so the
        // texture is changed in a local copy and then stored back.
        var texture = font.Texture;
        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        var image = Rl.GenImageGradientRadial(64, 64, 0f, RlColor.White, RlColor.Blank);
        dot = Rl.LoadTextureFromImage(image);
        Rl.SetTextureFilter(dot, TextureFilter.Bilinear);
        Rl.UnloadImage(image);
    }

    /// <summary>The label as a zero-terminated UTF-8 string in a reused buffer, as Raylib takes it.</summary>
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        // The worst-case size plus one byte for the terminator: 100 characters need (100 + 1) * 3
        // + 1 = 304 bytes, so the 256-byte buffer is replaced by one of 608.
        var needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed)
        {
            utf8 = new byte[needed * 2];
        }
        utf8[System.Text.Encoding.UTF8.GetBytes(text, utf8)] = 0;
        return utf8;
    }

    /// <summary>Uploads the textures the frame uses that are new (before its timed draw).</summary>
    public void Prepare(DrawList frame)
    {
        foreach (ref readonly var command in frame.Commands)
        {
            // The cache compares by reference, so a texture object is uploaded once and later
            // changes to its pixels would not reach the replay.
            if (command.texture is { } source && !textures.ContainsKey(source))
            {
                textures.Add(source, Upload(source));
            }
        }
    }

    public void Draw(DrawList frame, int viewHeight)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRaylib(frame.clearColor.WithAlpha(1f)));
        foreach (ref readonly var c in frame.Commands)
        {
            // The draw list measures y upwards from the bottom and Raylib downwards from the top:
            // in a view 800 high, y 100 becomes 700.
            var destination = new Rectangle(c.position.X, viewHeight - c.position.Y, c.size.X, c.size.Y);
            // The pivot is a fraction from the bottom left, Raylib's origin is in pixels from the
            // top left: pivot (0.5, 0) of a 40 x 60 sprite gives (20, 60). The flipped axis also
            // reverses the sense of rotation, hence the negated angles below.
            var origin = new Vector2(c.pivot.X * c.size.X, (1f - c.pivot.Y) * c.size.Y);
            var tint = ToRaylib(c.color);
            switch (c.kind)
            {
                case DrawKind.Sprite when c.texture != null:
                    var s = c.source;
                    // A negative source width or height makes Raylib mirror the picture.
                    var source = new Rectangle(s.x, s.y, c.flipX ? -s.width : s.width, c.flipY ? -s.height : s.height);
                    Rl.DrawTexturePro(textures[c.texture], source, destination, origin, -c.rotation, tint);
                    break;
                case DrawKind.Rectangle:
                    Rl.DrawRectanglePro(destination, origin, -c.rotation, tint);
                    break;
                case DrawKind.Dot:
                    Rl.DrawTexturePro(dot, new Rectangle(0, 0, dot.Width, dot.Height), destination, origin, -c.rotation, tint);
                    break;
                case DrawKind.Text when !c.text.IsEmpty:
                    fixed (byte* utf8 = Utf8(c.text.Span))
                    {
                        Rl.DrawTextEx(font, (sbyte*)utf8, new Vector2(destination.X - origin.X, destination.Y - origin.Y), c.fontSize, 0f, tint);
                    }
                    break;
            }
        }

        Rl.EndDrawing();
    }

    private static RlTexture Upload(EngineTexture source)
    {
        RlTexture texture;
        // The pixels stay managed memory, pinned only while Raylib uploads them, so this image
        // must not be passed to UnloadImage.
        fixed (byte* pixels = source.Pixels)
        {
            var image = new Image { Data = pixels, Width = source.width, Height = source.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Rl.LoadTextureFromImage(image);
        }

        // Both sides must reach 32 pixels to get mipmaps: a 64 x 16 texture is only filtered
        // bilinearly.
        if (source.width >= 32 && source.height >= 32)
        {
            Rl.GenTextureMipmaps(ref texture);
            Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        return texture;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128; the clamp keeps
    /// channels outside 0 to 1 from wrapping around in the byte.
    /// </summary>
    private static RlColor ToRaylib(EngineColor color) =>
        new((byte)Math.Clamp((int)((color.r * 255f) + 0.5f), 0, 255), (byte)Math.Clamp((int)((color.g * 255f) + 0.5f), 0, 255),
            (byte)Math.Clamp((int)((color.b * 255f) + 0.5f), 0, 255), (byte)Math.Clamp((int)((color.a * 255f) + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            Rl.UnloadTexture(texture);
        }

        Rl.UnloadTexture(dot);
        Rl.UnloadFont(font);
    }
}
