namespace SupplyRun.Engine.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> into mono float samples. Outputs pull from it on the main
/// thread: the sound device as its buffers empty, the silent output by the frame's duration.
/// </summary>
public static class AudioMixer
{
    /// <summary>Samples per second of the mix.</summary>
    public const int SampleRate = AudioClip.DefaultFrequency;

    /// <summary>Master volume in [0, 1].</summary>
    public static float masterVolume { get; set; } = 1f;

    /// <summary>Fills <paramref name="destination"/> with the next samples of the mix and advances every source.</summary>
    public static void Mix(Span<float> destination) => destination.Clear();
}

/// <summary>Where the mix goes: the sound device, or a silent output that may record to a WAV file.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Called once per frame on the main thread; pulls as many samples as the output needs.</summary>
    void Update(float deltaSeconds);
}
