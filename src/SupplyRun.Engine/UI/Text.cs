using System.Runtime.CompilerServices;
using SupplyRun.Engine.Rendering;

namespace SupplyRun.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label drawn with the game's TrueType font (<see cref="GameFont"/>), in canvas units.
/// Lines break only at '\n'; each line is aligned inside the rectangle by <see cref="alignment"/> and may
/// overflow it. Like every graphic it catches presses by default (a label inside a button presses the
/// button); labels that float over the game should set <see cref="Graphic.raycastTarget"/> to false.
/// <para>
/// The characters live in a buffer of the label's own, so labels that change while the game runs (cash,
/// counters, distances) are rewritten with <see cref="Format"/> or <see cref="SetText"/> without making a
/// string; the draw list reads <see cref="chars"/>. A label set from a string simply holds that string.
/// </para>
/// </summary>
public sealed class Text : Graphic
{
    private ReadOnlyMemory<char> content = "".AsMemory();
    private string? contentString = "";
    // Two buffers taking turns: the one shown and the one the next text is written into.
    private char[] front = [];
    private char[] back = [];

    /// <summary>
    /// The label as a string. After <see cref="Format"/> or <see cref="SetText"/> the first read makes the
    /// string (an allocation): code that runs every frame reads <see cref="chars"/> instead.
    /// </summary>
    public string text
    {
        get => contentString ??= content.ToString();
        set
        {
            value ??= "";
            if (!ReferenceEquals(value, contentString) && !value.AsSpan().SequenceEqual(content.Span))
            {
                version++;
            }
            content = value.AsMemory();
            contentString = value;
        }
    }

    /// <summary>The characters shown; valid until the label next changes.</summary>
    public ReadOnlyMemory<char> chars => content;

    /// <summary>Grows by one each time the characters change.</summary>
    public int version { get; private set; }

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize { get; set; } = 48f;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>
    /// A dark outline around the glyphs, for labels over the busy road. Its width is fixed (6% of the font size):
    /// the window's glyph atlas carries it ready-made; any colour and alpha are drawn as set.
    /// </summary>
    public bool outline { get; set; }

    public Color outlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>
    /// Makes room for <paramref name="characters"/> up front, for a label rewritten while the game runs, so
    /// that not even its first change allocates.
    /// </summary>
    public void Reserve(int characters)
    {
        if (front.Length < characters)
        {
            // The label may be showing the old buffer; it keeps that until its next change.
            front = new char[characters];
        }
        if (back.Length < characters)
        {
            back = new char[characters];
        }
    }

    /// <summary>Shows a copy of <paramref name="value"/>; allocates only when the label's buffer has to grow.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (!value.SequenceEqual(content.Span))
        {
            value.CopyTo(WriteBuffer(value.Length, 0));
            Show(value.Length);
        }
    }

    /// <summary>
    /// Shows an interpolated string written straight into the label's buffer, numbers in the invariant
    /// culture: <c>label.Format($"+${amount}")</c> allocates nothing once the buffer is large enough.
    /// </summary>
    public void Format([InterpolatedStringHandlerArgument("")] ref TextFormatHandler handler)
    {
        if (!back.AsSpan(0, handler.length).SequenceEqual(content.Span))
        {
            Show(handler.length);
        }
    }

    /// <summary>
    /// The buffer the next text is written into, with room for <paramref name="length"/> characters and its
    /// first <paramref name="kept"/> kept. It is never the one shown, so the text shown (and a draw list
    /// that holds it) stays whole until the new one is complete.
    /// </summary>
    internal Span<char> WriteBuffer(int length, int kept)
    {
        if (back.Length < length)
        {
            var grown = new char[Math.Max(length, Math.Max(16, back.Length * 2))];
            back.AsSpan(0, kept).CopyTo(grown);
            back = grown;
        }
        return back;
    }

    private void Show(int length)
    {
        content = new ReadOnlyMemory<char>(back, 0, length);
        contentString = null;
        version++;
        (front, back) = (back, front);
    }
}
