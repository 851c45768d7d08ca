using System.Numerics;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Rendering;

/// <summary>What a draw command paints.</summary>
public enum DrawKind
{
    /// <summary>A region of a texture.</summary>
    Sprite,

    /// <summary>A rectangle of plain colour.</summary>
    Rectangle,

    /// <summary>A soft round dot (particles without a sprite).</summary>
    Dot,

    /// <summary>A text label laid out inside the quad.</summary>
    Text,
}

/// <summary>
/// One quad of the frame, in pixels of the game view with the origin at the bottom-left. The quad is
/// <see cref="size"/> wide and high, its <see cref="pivot"/> (0..1 from its bottom-left corner) sits at
/// <see cref="position"/>, and it is turned about the pivot by <see cref="rotation"/> degrees counter-clockwise.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Vector2 position;
    public Vector2 size;
    public Vector2 pivot;
    public float rotation;
    public Color color;

    /// <summary>For sprites: the texture and the region of it, in texture pixels with y from the top.</summary>
    public Texture2D? texture;
    public Rect source;

    /// <summary>For sprites: the picture is mirrored inside the quad.</summary>
    public bool flipX;
    public bool flipY;

    /// <summary>
    /// For text: the label's characters (a view of the label's own buffer, valid until the label next changes),
    /// the line height in pixels, where it sits in the quad and its outline.
    /// </summary>
    public ReadOnlyMemory<char> text;
    public float fontSize;
    public TextAnchor alignment;
    public bool outline;
    public Color outlineColor;
}

/// <summary>
/// The frame to draw, in order: world sprites and particles (sorted by sorting order, then sprites before
/// particles, then creation order), then each canvas in sorting order with its elements in hierarchy order.
/// Built by <see cref="DrawListBuilder"/> only for hosts that draw; the store grows once and is reused.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];

    /// <summary>The colour the view is cleared to (the main camera's background).</summary>
    public Color clearColor { get; set; } = Color.black;

    public int Count { get; private set; }

    /// <summary>The view size in pixels the commands were built for.</summary>
    public Vector2 viewSize { get; internal set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index] => ref commands[index];

    public void Clear() => Count = 0;

    /// <summary>Appends a command and returns it to be filled.</summary>
    public ref DrawCommand Add()
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        ref var command = ref commands[Count++];
        command = default;
        return ref command;
    }
}
