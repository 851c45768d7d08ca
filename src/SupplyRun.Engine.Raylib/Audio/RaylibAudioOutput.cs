using Raylib_cs;
using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Audio;

/// <summary>
/// The sound device: a Raylib audio stream of mono float samples, refilled from <see cref="AudioMixer.Mix"/>
/// on the main thread whenever one of its two buffers has been played.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Samples per buffer: about 46 ms, enough to ride out a slow frame without a gap.</summary>
    private const int BufferSamples = 2048;

    private readonly float[] buffer = new float[BufferSamples];
    private readonly AudioStream stream;

    private RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
    }

    /// <summary>Opens the device, or returns null after one warning line when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // Raylib and its audio library report a failed device at length; one line of ours says it all.
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        AlsaMessages.Hushed(Rl.InitAudioDevice);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Rl.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game plays without sound.");
            return null;
        }

        Rl.SetAudioStreamBufferSizeDefault(BufferSamples);
        var stream = Rl.LoadAudioStream((uint)AudioMixer.SampleRate, 32, 1);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            Log.Warning("The sound device would not take a stream; the game plays without sound.");
            return null;
        }

        Rl.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public void Update(float deltaSeconds)
    {
        // Raylib double-buffers the stream: at most both halves need refilling.
        for (var i = 0; i < 2 && Rl.IsAudioStreamProcessed(stream); i++)
        {
            AudioMixer.Mix(buffer);
            fixed (float* samples = buffer)
            {
                Rl.UpdateAudioStream(stream, samples, BufferSamples);
            }
        }
    }

    public void Dispose()
    {
        Rl.StopAudioStream(stream);
        Rl.UnloadAudioStream(stream);
        Rl.CloseAudioDevice();
    }
}
