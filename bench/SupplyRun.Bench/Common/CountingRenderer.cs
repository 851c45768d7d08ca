using SupplyRun.Engine.Rendering;

namespace SupplyRun.Bench.Common;

/// <summary>
/// Counts what each frame draws (sprites and texts) and hands the list on to the real renderer, if any.
/// Without one, the headless frame still builds its draw list, so that work is measured too.
/// </summary>
internal sealed class CountingRenderer(IRenderer? inner) : IRenderer
{
    public int Sprites { get; private set; }

    public int Texts { get; private set; }

    public int Others { get; private set; }

    /// <summary>Screen pixels covered by the sprites of the frame (their quads, overlaps counted twice).</summary>
    public double SpriteArea { get; private set; }

    /// <summary>When set, every frame's list is added to it (which costs time inside the frame).</summary>
    public DrawListFingerprint? Fingerprint { get; set; }

    public void Render(DrawList drawList)
    {
        int sprites = 0, texts = 0, others = 0;
        var area = 0.0;
        foreach (ref readonly var command in drawList.Commands)
        {
            if (command.kind == DrawKind.Text)
            {
                texts++;
            }
            else if (command.texture != null)
            {
                sprites++;
                area += Math.Abs(command.size.X * command.size.Y);
            }
            else
            {
                others++;
            }
        }

        Sprites = sprites;
        Texts = texts;
        Others = others;
        SpriteArea = area;
        Fingerprint?.Add(drawList);
        inner?.Render(drawList);
    }
}
