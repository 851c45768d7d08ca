using System.Globalization;
using System.Runtime.CompilerServices;

namespace SupplyRun.Engine.UI;

/// <summary>
/// Writes an interpolated string into a <see cref="Text"/>'s buffer for <see cref="Text.Format"/>:
/// literals and strings are copied, numbers and other span-formattable values format themselves in the
/// invariant culture, the buffer grows when it must.
/// </summary>
[InterpolatedStringHandler]
public ref struct TextFormatHandler
{
    private readonly Text target;
    private Span<char> destination;
    internal int length;

    public TextFormatHandler(int literalLength, int formattedCount, Text target)
    {
        this.target = target;
        destination = target.WriteBuffer(literalLength + (formattedCount * 11), 0);
        length = 0;
    }

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Grow(value.Length);
        value.CopyTo(destination[length..]);
        length += value.Length;
    }

    public void AppendFormatted(char value)
    {
        Grow(1);
        destination[length++] = value;
    }

    public void AppendFormatted<T>(T value, string? format = null)
        where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(destination[length..], out written, format, CultureInfo.InvariantCulture))
        {
            Grow(destination.Length - length + 1);
        }
        length += written;
    }

    private void Grow(int more)
    {
        if (length + more > destination.Length)
        {
            destination = target.WriteBuffer(Math.Max(length + more, destination.Length * 2), length);
        }
    }
}
