using System.Diagnostics;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Rendering;

namespace SupplyRun.Bench.Drawing;

/// <summary>
/// Sits between the frame loop and the window's renderer: while recording, copies each frame's draw list into a
/// list grown once, so that the very frame the game drew can be replayed right after it; counts what the recorded
/// frames hold, sprites' visible pixels included.
/// </summary>
internal sealed class DrawListRecorder(IRenderer inner) : IRenderer
{
    private char[] characters = new char[1024];

    public bool Recording { get; set; }

    /// <summary>The window's own renderer, which the recorded frame can be handed to again.</summary>
    public IRenderer Inner => inner;

    /// <summary>The last recorded frame.</summary>
    public DrawList Last { get; } = new();

    public long Frames { get; private set; }

    public long Sprites { get; private set; }

    public long Texts { get; private set; }

    /// <summary>Pixels of the view covered by the recorded frames' sprites, overlaps counted each time.</summary>
    public double VisibleSpriteArea { get; private set; }

    /// <summary>How long the window's renderer took over the last frame (submitting the list, swapping buffers).</summary>
    public double LastRenderMilliseconds { get; private set; }

    /// <summary>The main thread's CPU time in the window's renderer over the last frame.</summary>
    public double LastRenderCpuMilliseconds { get; private set; }

    /// <summary>Starts the counts over.</summary>
    public void ResetCounts() => (Frames, Sprites, Texts, VisibleSpriteArea) = (0, 0, 0, 0);

    public void Render(DrawList drawList)
    {
        if (Recording)
        {
            Copy(drawList);
        }

        var cpu = ThreadCpuTime.Seconds();
        var start = Stopwatch.GetTimestamp();
        inner.Render(drawList);
        LastRenderMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        LastRenderCpuMilliseconds = (ThreadCpuTime.Seconds() - cpu) * 1000;
    }

    private void Copy(DrawList drawList)
    {
        Frames++;
        Last.Clear();
        Last.clearColor = drawList.clearColor;
        var used = 0;
        foreach (ref readonly var command in drawList.Commands)
        {
            used += command.text.Length;
        }

        if (characters.Length < used)
        {
            characters = new char[used * 2];
        }

        used = 0;
        foreach (ref readonly var command in drawList.Commands)
        {
            ref var copy = ref Last.Add();
            copy = command;
            if (command.kind == DrawKind.Text)
            {
                // The labels rewrite their characters later: keep a copy.
                command.text.Span.CopyTo(characters.AsSpan(used));
                copy.text = new ReadOnlyMemory<char>(characters, used, command.text.Length);
                used += command.text.Length;
                Texts++;
            }
            else if (command.texture != null)
            {
                Sprites++;
                VisibleSpriteArea += VisibleArea.Of(command, drawList.viewSize);
            }
        }
    }
}
