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
/// Draws the frame's draw list with Raylib straight into the window, inside the letterboxed view (its own
/// viewport, clipped to it). A screenshot draws the last list once more into an offscreen target the size of
/// the view and reads that back, so the window's frames never wait on a read-back.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly RlColor BarColor = new(10, 10, 12, 255);

    private readonly TextureCache textures = new();
    private readonly TextFont font;
    private readonly RlTexture dot;
    private RenderTexture2D target;
    private bool hasTarget;
    private DrawList? lastList;

    /// <summary>A renderer for the open window; <paramref name="glyphs"/> is the font's bake, begun before the window opened.</summary>
    public RaylibRenderer(string fontPath, Task<BakedGlyphs?> glyphs)
    {
#pragma warning disable RS0030 // CPU work begun before the window opened, which takes longer: normally done by now.
        font = new TextFont(fontPath, glyphs.GetAwaiter().GetResult());
#pragma warning restore RS0030
        dot = MakeDot();
    }

    /// <summary>Where the view sits in the window; the host sets it before every frame.</summary>
    public Hosting.ViewRect View { get; set; } = new(0, 0, 540, 960);

    public void Render(DrawList drawList)
    {
        lastList = drawList;
        DrawWindow(drawList);
        Rl.EndDrawing();
    }

    /// <summary>Draws the last list into the window once more and reads the whole window back before showing it (tests).</summary>
    internal EngineTexture CaptureWindow()
    {
        if (lastList != null)
        {
            DrawWindow(lastList);
        }

        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        return ToTexture(image, "Window");
    }

    private void DrawWindow(DrawList drawList)
    {
        var view = View;
        var letterboxed = view.x > 0 || view.y > 0 || view.width < Rl.GetScreenWidth() || view.height < Rl.GetScreenHeight();
        Rl.BeginDrawing();
        if (letterboxed)
        {
            // The bars, then the view clipped to its place.
            Rl.ClearBackground(BarColor);
            Rl.BeginScissorMode(view.x, view.y, view.width, view.height);
        }

        // The view's own viewport and projection, as an offscreen target of its size would have.
        Rlgl.Viewport(view.x, Rl.GetScreenHeight() - view.y - view.height, view.width, view.height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, view.width, view.height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        DrawView(drawList, view.height);
        if (letterboxed)
        {
            Rl.EndScissorMode();
        }
    }

    /// <summary>The last drawn frame of the view, as RGBA pixels with the top row first.</summary>
    public EngineTexture Capture()
    {
        EnsureTarget();
        Rl.BeginTextureMode(target);
        if (lastList != null)
        {
            DrawView(lastList, View.height);
        }
        else
        {
            Rl.ClearBackground(RlColor.Black);
        }

        Rl.EndTextureMode();
        var image = Rl.LoadImageFromTexture(target.Texture);
        Rl.ImageFlipVertical(ref image);
        return ToTexture(image, "Screenshot");
    }

    /// <summary>An opaque engine texture of a read-back image, which it unloads.</summary>
    private static EngineTexture ToTexture(Image image, string name)
    {
        try
        {
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var shot = new EngineTexture(image.Width, image.Height, name);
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

    /// <summary>Clears the view and draws the list into it, with the view's top-left at the origin.</summary>
    private void DrawView(DrawList drawList, int height)
    {
        Rl.ClearBackground(ToRaylib(drawList.clearColor.WithAlpha(1f)));
        foreach (ref readonly var command in drawList.Commands)
        {
            Draw(command, height);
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
            case DrawKind.Text when !command.text.IsEmpty:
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
        var outline = command.outline ? command.outlineColor : EngineColor.clear;
        font.Draw(command.text.Span, topLeft, size, command.fontSize, command.alignment, tint, outline.ToVector4(), snap: !rotated);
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
