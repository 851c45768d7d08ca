/*
 * Streams audio to disk without knowing its final length in advance. The constructor creates the
 * file and reserves the header, each write converts samples through one reused buffer and appends
 * them, and disposal rewrites the header from the running sample count. Calls share the buffer,
 * the stream position and the count without a lock, so they must not overlap.
 */
using System.Buffers.Binary;

namespace SupplyRun.Engine.Audio;

/// <summary>
/// Writes mono float samples as a 16-bit PCM WAV file. The sizes in the header are filled in on
/// <see cref="Dispose"/>; until then the file has a valid header with zero lengths.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderSize = 44;
    private const int BytesPerSample = 2;

    private readonly FileStream stream;
    private readonly byte[] buffer = new byte[4096];
    private bool disposed;

    public WavWriter(string path, int sampleRate = AudioMixer.SampleRate)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        SampleRate = sampleRate;
        // Replaces any existing file at the path; other processes may open it for reading while it
        // is being written.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Moves the stream past the 44 header bytes, so the first sample lands right after them.
        WriteHeader(0);
    }

    public int SampleRate { get; }

    /// <summary>Samples written so far.</summary>
    public long SampleCount { get; private set; }

    /// <summary>Appends samples, clamped to [−1, 1] and rounded to 16 bits.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        while (!samples.IsEmpty)
        {
            // At most 2048 samples fit the 4096-byte buffer, so 5000 samples go out as 2048, 2048
            // and 904.
            var count = Math.Min(samples.Length, buffer.Length / BytesPerSample);
            for (var i = 0; i < count; i++)
            {
                // Clamping happens before the narrowing to short, which would otherwise wrap: 1.5
                // becomes 49150, then 32767. An input of −1 gives −32767.
                var value = (short)Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * BytesPerSample), value);
            }

            stream.Write(buffer, 0, count * BytesPerSample);
            SampleCount += count;
            samples = samples[count..];
        }
    }

    /// <summary>Fills in the sizes and closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // The new header has the same size as the first, so it overwrites only that and leaves the
        // samples intact.
        stream.Position = 0;
        WriteHeader(SampleCount * BytesPerSample);
        stream.Dispose();
    }

    private void WriteHeader(long dataBytes)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 1000 samples give 36 + 2000 = 2036.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(HeaderSize - 8 + dataBytes));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)SampleRate);
        // Bytes per second: 44100 samples give 88200.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(SampleRate * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        stream.Write(header);
    }
}
