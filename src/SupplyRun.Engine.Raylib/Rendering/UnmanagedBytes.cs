using System.Runtime.InteropServices;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// Zeroed bytes outside the managed heap, handed back to the system the moment they are disposed: for a large picture
/// that is needed only until its upload (on the managed heap it would stay resident until a full collection).
/// </summary>
internal sealed unsafe class UnmanagedBytes : IDisposable
{
    private byte* bytes;

    public UnmanagedBytes(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        bytes = (byte*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length));
    }

    ~UnmanagedBytes() => Free();

    public int Length { get; }

    public byte* Pointer => bytes != null ? bytes : throw new ObjectDisposedException(nameof(UnmanagedBytes));

    public Span<byte> Span => new(Pointer, Length);

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        NativeMemory.Free(bytes);
        bytes = null;
    }
}
