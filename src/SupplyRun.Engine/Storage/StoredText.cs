namespace SupplyRun.Engine.Storage;

/// <summary>
/// A string value of the store: the string it was given, or characters written into a buffer of its own, so that
/// a value saved again and again (a time, say) is rewritten in place. The string is made when first read.
/// </summary>
internal sealed class StoredText
{
    private string? text;
    private char[] chars = [];
    private int length;

    public StoredText(string value) => text = value;

    /// <summary>An empty text with room for <paramref name="capacity"/> characters.</summary>
    public StoredText(int capacity = 0) => chars = new char[capacity];

    public ReadOnlySpan<char> Span => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    public string Text => text ??= new string(chars, 0, length);

    /// <summary>Holds <paramref name="value"/> itself; whether the text changed.</summary>
    public bool Set(string value)
    {
        var changed = !Span.SequenceEqual(value);
        text = value;
        return changed;
    }

    /// <summary>Copies <paramref name="value"/> into the buffer; whether the text changed.</summary>
    public bool Set(ReadOnlySpan<char> value)
    {
        if (Span.SequenceEqual(value))
        {
            return false;
        }

        if (chars.Length < value.Length)
        {
            chars = new char[Math.Max(value.Length, 2 * chars.Length)];
        }

        value.CopyTo(chars);
        length = value.Length;
        text = null;
        return true;
    }
}
