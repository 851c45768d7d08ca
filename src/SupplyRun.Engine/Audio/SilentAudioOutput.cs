namespace SupplyRun.Engine.Audio;

/// <summary>
/// The output when there is no sound device (headless, tests, a machine without audio): it pulls the mix at
/// the pace of the frames, so sources advance and end as they would on a device, and can record what it
/// pulls to a WAV file. While it does not record, it only advances the sources (the samples would be thrown
/// away). Steady frames allocate nothing.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly float[] buffer = new float[1024];
    private double owed;
    private WavWriter? recording;

    /// <summary>Samples pulled from the mixer since the output was made.</summary>
    public long samplesPulled { get; private set; }

    public bool isRecording => recording != null;

    /// <summary>Pulls <paramref name="deltaSeconds"/> × <see cref="AudioMixer.SampleRate"/> samples; fractions carry over to the next frame.</summary>
    public void Update(float deltaSeconds)
    {
        if (deltaSeconds <= 0f)
        {
            return;
        }

        owed += deltaSeconds * (double)AudioMixer.SampleRate;
        var count = (long)owed;
        owed -= count;
        while (count > 0)
        {
            var chunk = buffer.AsSpan(0, (int)Math.Min(count, buffer.Length));
            if (recording != null)
            {
                AudioMixer.Mix(chunk);
                recording.Write(chunk);
            }
            else
            {
                // Nobody hears or keeps these samples: only where the sources are matters.
                AudioMixer.Advance(chunk.Length);
            }

            samplesPulled += chunk.Length;
            count -= chunk.Length;
        }
    }

    /// <summary>Starts recording every sample pulled from now on to a 16-bit mono WAV file at <paramref name="path"/>.</summary>
    public void StartRecording(string path)
    {
        StopRecording();
        recording = new WavWriter(path, AudioMixer.SampleRate);
    }

    /// <summary>Finishes the WAV file, if one is being recorded.</summary>
    public void StopRecording()
    {
        recording?.Dispose();
        recording = null;
    }

    public void Dispose() => StopRecording();
}
