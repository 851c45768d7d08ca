using System.Diagnostics;
using SupplyRun.Engine.Rendering;

namespace SupplyRun.Bench.Drawing;

/// <summary>
/// Sits between the frame loop and the window's renderer: while recording, copies each frame's draw list into
/// buffers grown once, so that the very frames the game drew can be replayed by a bare loop; counts what they
/// hold, sprites' visible pixels included.
/// </summary>
internal sealed class DrawListRecorder(IRenderer inner) : IRenderer
{
    private readonly List<RecordedFrame> frames = [];

    public bool Recording { get; set; }

    public int Count { get; private set; }

    public RecordedFrame this[int index] => frames[index];

    public long Sprites { get; private set; }

    public long Texts { get; private set; }

    /// <summary>Pixels of the view covered by the recorded frames' sprites, overlaps counted each time.</summary>
    public double VisibleSpriteArea { get; private set; }

    /// <summary>How long the window's renderer took over the last frame (submitting the list, swapping buffers).</summary>
    public double LastRenderMilliseconds { get; private set; }

    /// <summary>Forgets the recorded frames (their buffers stay for the next round).</summary>
    public void Restart() => Count = 0;

    /// <summary>Makes room for <paramref name="frameCount"/> frames up front, so recording allocates nothing.</summary>
    public void Reserve(int frameCount)
    {
        while (frames.Count < frameCount)
        {
            frames.Add(new RecordedFrame());
        }
    }

    public void Render(DrawList drawList)
    {
        if (Recording && Count < frames.Count)
        {
            var frame = frames[Count++];
            frame.Copy(drawList);
            foreach (ref readonly var command in drawList.Commands)
            {
                if (command.kind == DrawKind.Text)
                {
                    Texts++;
                }
                else if (command.texture != null)
                {
                    Sprites++;
                    VisibleSpriteArea += VisibleArea.Of(command, drawList.viewSize);
                }
            }
        }

        var start = Stopwatch.GetTimestamp();
        inner.Render(drawList);
        LastRenderMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}

/// <summary>One frame's draw commands, copied, with their labels' characters (which the labels rewrite later).</summary>
internal sealed class RecordedFrame
{
    private DrawCommand[] commands = new DrawCommand[512];
    private char[] characters = new char[1024];

    public Color ClearColor { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public void Copy(DrawList list)
    {
        if (commands.Length < list.Count)
        {
            commands = new DrawCommand[list.Count * 2];
        }

        list.Commands.CopyTo(commands);
        Count = list.Count;
        var used = 0;
        foreach (ref readonly var command in list.Commands)
        {
            used += command.text.Length;
        }
        if (characters.Length < used)
        {
            characters = new char[used * 2];
        }
        used = 0;
        foreach (ref var command in commands.AsSpan(0, Count))
        {
            var length = command.text.Length;
            command.text.Span.CopyTo(characters.AsSpan(used));
            command.text = new ReadOnlyMemory<char>(characters, used, length);
            used += length;
        }
        ClearColor = list.clearColor;
    }
}
