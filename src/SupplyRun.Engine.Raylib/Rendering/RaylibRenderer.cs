using System.Numerics;
using Raylib_cs;
using SupplyRun.Engine.Rendering;
using EngineColor = SupplyRun.Engine.Rendering.Color;
using EngineTexture = SupplyRun.Engine.Rendering.Texture2D;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// Draws the frame's draw list with Raylib: into an offscreen target the size of the game view, which is then
/// copied into the window at the letterboxed place. The target holds the last frame, so a screenshot can be
/// taken from it at any time.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    // OpenGL blend factors: colour blends over as usual, alpha accumulates, so the view stays opaque.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private static readonly RlColor BarColor = new(10, 10, 12, 255);

    private readonly TextureCache textures = new();
    private readonly TextFont font;
    private readonly RlTexture dot;
    private RenderTexture2D target;
    private bool hasTarget;

    public RaylibRenderer(string fontPath)
    {
        font = new TextFont(fontPath);
        dot = MakeDot();
    }

    /// <summary>Where the view sits in the window; the host sets it before every frame.</summary>
    public Hosting.ViewRect View { get; set; } = new(0, 0, 540, 960);

    public void Render(DrawList drawList)
    {
        EnsureTarget();
        var height = View.height;
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(ToRaylib(drawList.clearColor.WithAlpha(1f)));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (ref readonly var command in drawList.Commands)
        {
            Draw(command, height);
        }

        Rl.EndBlendMode();
        Rl.EndTextureMode();

        Rl.BeginDrawing();
        Rl.ClearBackground(BarColor);
        var view = View;
        Rl.DrawTexturePro(
            target.Texture,
            new Rectangle(0, 0, view.width, -view.height),
            new Rectangle(view.x, view.y, view.width, view.height),
            Vector2.Zero,
            0f,
            RlColor.White);
        Rl.EndDrawing();
    }

    /// <summary>The last drawn frame of the view, as RGBA pixels with the top row first.</summary>
    public EngineTexture Capture()
    {
        EnsureTarget();
        var image = Rl.LoadImageFromTexture(target.Texture);
        try
        {
            Rl.ImageFlipVertical(ref image);
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var shot = new EngineTexture(image.Width, image.Height, "Screenshot");
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(shot.Pixels);
            for (var i = 3; i < shot.Pixels.Length; i += 4)
            {
                shot.Pixels[i] = 255;
            }

            shot.Apply();
            return shot;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private void Draw(in DrawCommand command, int viewHeight)
    {
        var destination = new Rectangle(command.position.X, viewHeight - command.position.Y, command.size.X, command.size.Y);
        var origin = new Vector2(command.pivot.X * command.size.X, (1f - command.pivot.Y) * command.size.Y);
        var rotation = -command.rotation;
        var tint = ToRaylib(command.color);
        switch (command.kind)
        {
            case DrawKind.Sprite when command.texture != null:
                var source = command.source;
                Rl.DrawTexturePro(
                    textures.Get(command.texture),
                    new Rectangle(source.x, source.y, command.flipX ? -source.width : source.width, command.flipY ? -source.height : source.height),
                    destination,
                    origin,
                    rotation,
                    tint);
                break;
            case DrawKind.Rectangle:
                Rl.DrawRectanglePro(destination, origin, rotation, tint);
                break;
            case DrawKind.Dot:
                Rl.DrawTexturePro(dot, new Rectangle(0, 0, dot.Width, dot.Height), destination, origin, rotation, tint);
                break;
            case DrawKind.Text when command.text != null:
                DrawText(command, destination, origin, rotation, tint);
                break;
        }
    }

    private void DrawText(in DrawCommand command, Rectangle destination, Vector2 origin, float rotation, RlColor tint)
    {
        var rotated = MathF.Abs(rotation) > 0.01f;
        Vector2 topLeft;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(destination.X, destination.Y, 0f);
            Rlgl.Rotatef(rotation, 0f, 0f, 1f);
            topLeft = -origin;
        }
        else
        {
            topLeft = new Vector2(destination.X, destination.Y) - origin;
        }

        var size = new Vector2(destination.Width, destination.Height);
        if (command.outline)
        {
            var outline = ToRaylib(command.outlineColor);
            var width = MathF.Max(1f, command.fontSize * command.outlineWidth);
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * width;
                font.Draw(command.text!, topLeft + offset, size, command.fontSize, command.alignment, outline, snap: !rotated);
            }
        }

        font.Draw(command.text!, topLeft, size, command.fontSize, command.alignment, tint, snap: !rotated);
        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    private void EnsureTarget()
    {
        var view = View;
        if (hasTarget && target.Texture.Width == view.width && target.Texture.Height == view.height)
        {
            return;
        }

        if (hasTarget)
        {
            Rl.UnloadRenderTexture(target);
        }

        target = Rl.LoadRenderTexture(view.width, view.height);
        Rl.SetTextureFilter(target.Texture, TextureFilter.Point);
        hasTarget = true;
    }

    /// <summary>A white dot whose alpha falls off smoothly to the rim: the default particle.</summary>
    private static RlTexture MakeDot()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var t = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                var alpha = t * t * (3f - (2f * t));
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        }

        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private static RlColor ToRaylib(EngineColor color) => new(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)((channel * 255f) + 0.5f), 0, 255);

    public void Dispose()
    {
        textures.Dispose();
        font.Dispose();
        Rl.UnloadTexture(dot);
        if (hasTarget)
        {
            Rl.UnloadRenderTexture(target);
            hasTarget = false;
        }
    }
}
