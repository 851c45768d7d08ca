using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Bench.Drawing;

/// <summary>
/// A second yardstick: plain Raylib-cs frames in the same window with as many textured sprites and labels as the
/// game draws, each sprite a square of the game's mean visible sprite area, turning and moving from frame to frame.
/// </summary>
internal sealed class BareRaylibLoop : IDisposable
{
    private static readonly string[] Labels = ["$1250", "37m", "+$10", "5", "ROUND OVER", "START"];

    private readonly Texture2D texture;
    private readonly Font font;
    private readonly Vector2[] places;
    private readonly int texts;
    private readonly float side;
    private readonly int width;
    private readonly int height;

    public BareRaylibLoop(int width, int height, int sprites, int texts, float side, string fontPath)
    {
        this.width = width;
        this.height = height;
        this.texts = texts;
        this.side = side;
        var image = Rl.GenImageGradientRadial(96, 96, 0.2f, Color.Orange, Color.Brown);
        texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        font = Rl.LoadFontEx(fontPath, 64, null, 0);
        var random = new Random(3);
        places = new Vector2[sprites];
        for (var i = 0; i < sprites; i++)
        {
            // Wholly inside the view as they move, so every pixel of them counts.
            var margin = Math.Min(side / 2f, width / 2f);
            places[i] = new Vector2(margin + (random.NextSingle() * (width - (2f * margin))), margin + (random.NextSingle() * Math.Max(0f, height - 50f - (2f * margin))));
        }
    }

    public void Draw(int frame)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.DarkGray);
        foreach (var p in places)
        {
            Rl.DrawTexturePro(texture, new Rectangle(0, 0, 96, 96), new Rectangle(p.X, p.Y + (frame % 50), side, side), new Vector2(side / 2, side / 2), frame % 360, Color.White);
        }

        for (var i = 0; i < texts; i++)
        {
            Rl.DrawTextEx(font, Labels[i % Labels.Length], new Vector2(20 + ((i * 37) % (width - 120)), 20 + ((i * 53) % (height - 60))), 32, 1, Color.White);
        }

        Rl.EndDrawing();
    }

    public void Dispose()
    {
        Rl.UnloadFont(font);
        Rl.UnloadTexture(texture);
    }
}
