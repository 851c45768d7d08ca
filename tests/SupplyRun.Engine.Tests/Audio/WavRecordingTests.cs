/*
 * Records what a HeadlessHost's audio output pulls and reads the file back by byte offset: a
 * 44-byte header, then the 16-bit little-endian samples. Recording covers the frames stepped after
 * StartRecording, and either StopRecording or Quit completes the file. The temporary folder
 * belongs to the test instance and is disposed with it.
 */
using System.Buffers.Binary;
using System.Text;
using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Audio;

public sealed class WavRecordingTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_recording_is_a_16_bit_mono_wav_of_every_sample_pulled()
    {
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Boot();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip("beep", [0.5f, -0.5f, 1f, -1f, 0.25f]);
        var path = folder.File("out/mix.wav");

        host.Audio.StartRecording(path);
        source.Play();
        host.Step(3);
        host.Audio.StopRecording();

        var bytes = File.ReadAllBytes(path);
        // Three frames of 735 samples at two bytes each make 4410 bytes.
        var dataBytes = 3 * 735 * 2;
        Assert.Equal(44 + dataBytes, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        Assert.Equal((uint)(36 + dataBytes), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second: 44100 samples of 2 bytes on one channel.
        Assert.Equal(88200u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal((uint)dataBytes, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));

        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i)))).ToArray();
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384, and −1 gives
        // −32767. The sixth sample is silence after the five of the clip.
        Assert.Equal(new short[] { 16384, -16384, 32767, -32767, 8192, 0 }, samples);
    }

    [Fact]
    public void Quitting_finishes_the_recording()
    {
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Boot();
        var path = folder.File("quit.wav");
        host.Audio.StartRecording(path);
        host.Step(2);

        host.Quit();

        Assert.False(host.Audio.isRecording);
        var bytes = File.ReadAllBytes(path);
        // The data size must match the bytes that follow the header, although nobody called
        // StopRecording.
        Assert.Equal((uint)(bytes.Length - 44), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
    }
}
