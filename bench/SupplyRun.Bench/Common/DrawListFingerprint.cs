using SupplyRun.Engine.Rendering;

namespace SupplyRun.Bench.Common;

/// <summary>
/// A running hash of every draw command's bits (FNV-1a over positions, sizes, colours, textures, texts…): two
/// runs that drew exactly the same frames end with the same value, so a change meant to be invisible can be
/// checked over a whole run. Textures count by name and size.
/// </summary>
internal sealed class DrawListFingerprint
{
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = 14695981039346656037UL;

    public void Add(DrawList drawList)
    {
        Add(drawList.Count);
        Add(drawList.clearColor);
        foreach (ref readonly var command in drawList.Commands)
        {
            Add((int)command.kind);
            Add(command.position.X);
            Add(command.position.Y);
            Add(command.size.X);
            Add(command.size.Y);
            Add(command.pivot.X);
            Add(command.pivot.Y);
            Add(command.rotation);
            Add(command.color);
            if (command.texture is { } texture)
            {
                Add(texture.name.AsMemory());
                Add(texture.width);
                Add(texture.height);
            }

            Add(command.source.x);
            Add(command.source.y);
            Add(command.source.width);
            Add(command.source.height);
            Add((command.flipX ? 1 : 0) | (command.flipY ? 2 : 0) | (command.outline ? 4 : 0));
            if (command.kind == DrawKind.Text)
            {
                Add(command.text);
                Add(command.fontSize);
                Add((int)command.alignment);
                Add(command.outlineColor);
            }
        }
    }

    private void Add(Color color)
    {
        Add(color.r);
        Add(color.g);
        Add(color.b);
        Add(color.a);
    }

    private void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    private void Add(ReadOnlyMemory<char> text)
    {
        foreach (var c in text.Span)
        {
            Add(c);
        }
    }

    private void Add(int value)
    {
        var hash = Value;
        for (var i = 0; i < 4; i++)
        {
            hash = (hash ^ (byte)(value >> (8 * i))) * Prime;
        }

        Value = hash;
    }
}
