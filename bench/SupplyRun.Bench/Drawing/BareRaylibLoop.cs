using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Bench.Drawing;

/// <summary>
/// The yardstick: a plain Raylib-cs window of the same size drawing the same number of textured sprites and
/// text labels of a given size every frame, with no engine in between and no frame limit. Returns frame times in milliseconds.
/// </summary>
internal static class BareRaylibLoop
{
    public static List<double> Measure(int width, int height, int sprites, int texts, float spriteSize, int warmup, int frames)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "Supply Run bare loop");
        try
        {
            var image = Rl.GenImageGradientRadial(96, 96, 0.2f, Color.Orange, Color.Brown);
            var texture = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            var font = Rl.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf"), 64, null!, 0);
            var random = new Random(3);
            var places = new Vector2[sprites];
            for (var i = 0; i < sprites; i++)
            {
                places[i] = new Vector2(random.Next(width), random.Next(height));
            }

            string[] labels = ["$1250", "37m", "+$10", "5", "ROUND OVER", "START"];
            var times = new List<double>(frames);
            for (var frame = 0; frame < warmup + frames; frame++)
            {
                var start = Stopwatch.GetTimestamp();
                Rl.BeginDrawing();
                Rl.ClearBackground(Color.DarkGray);
                for (var i = 0; i < sprites; i++)
                {
                    var p = places[i];
                    Rl.DrawTexturePro(texture, new Rectangle(0, 0, 96, 96), new Rectangle(p.X, p.Y + (frame % 50), spriteSize, spriteSize), new Vector2(spriteSize / 2, spriteSize / 2), frame % 360, Color.White);
                }

                for (var i = 0; i < texts; i++)
                {
                    Rl.DrawTextEx(font, labels[i % labels.Length], new Vector2(20 + ((i * 37) % (width - 120)), 20 + ((i * 53) % (height - 60))), 32, 1, Color.White);
                }

                Rl.EndDrawing();
                if (frame >= warmup)
                {
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }

            Rl.UnloadFont(font);
            Rl.UnloadTexture(texture);
            return times;
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}
