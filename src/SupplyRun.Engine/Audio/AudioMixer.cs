using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> into mono float samples. Outputs pull from it on the main
/// thread: the sound device as its buffers empty, the silent output by the frame's duration. Sources join
/// the mixer while they are enabled on an active object. Mixing allocates nothing.
/// </summary>
public static class AudioMixer
{
    private static State S => EngineContext.Current.Audio;

    /// <summary>Samples per second of the mix.</summary>
    public const int SampleRate = AudioClip.DefaultFrequency;

    /// <summary>Master volume in [0, 1].</summary>
    public static float masterVolume
    {
        get => S.masterVolume;
        set => S.masterVolume = value;
    }

    /// <summary>Sources currently in the mixer (enabled and active), playing or not.</summary>
    public static int sourceCount => S.sources.Count;

    /// <summary>
    /// Fills <paramref name="destination"/> with the next samples of the mix and advances every source: each
    /// playing source adds its clip, resampled by its pitch, times its volume; a looping source wraps, any other
    /// stops once its last sample has been mixed; while the host is paused the game's sources hold still. The sum is scaled by <see cref="masterVolume"/> and kept in [−1, 1].
    /// </summary>
    public static void Mix(Span<float> destination)
    {
        destination.Clear();
        var paused = Hosting.HostPause.isPaused;
        for (var i = 0; i < S.sources.Count; i++)
        {
            // A paused game's sounds hold where they are and go on from there on resume.
            if (!paused || S.sources[i].runsWhilePaused)
            {
                MixSource(S.sources[i], destination);
            }
        }

        var master = Math.Clamp(masterVolume, 0f, 1f);
        for (var i = 0; i < destination.Length; i++)
        {
            destination[i] = Math.Clamp(destination[i] * master, -1f, 1f);
        }
    }

    /// <summary>
    /// Advances every source by <paramref name="count"/> samples exactly as <see cref="Mix"/> of that many
    /// would (positions, wraps and ends to the bit), without making the samples: for an output that throws
    /// the mix away.
    /// </summary>
    public static void Advance(int count)
    {
        var paused = Hosting.HostPause.isPaused;
        var sources = S.sources;
        for (var i = 0; i < sources.Count; i++)
        {
            if (!paused || sources[i].runsWhilePaused)
            {
                AdvanceSource(sources[i], count);
            }
        }
    }

    private static void AdvanceSource(AudioSource source, int count)
    {
        if (!Moves(source, out var length, out var step))
        {
            return;
        }

        var position = source.position;
        if (step == 1.0 && position == Math.Floor(position) && position >= 0 && position < length)
        {
            // Whole samples one at a time: every step of the mixing loop is exact, so its end is known at once.
            var end = position + count;
            position = source.loop ? end % length : Math.Min(end, length);
        }
        else
        {
            // The mixing loop's steps, without the samples.
            for (var i = 0; i < count; i++)
            {
                if (position >= length)
                {
                    if (!source.loop)
                    {
                        break;
                    }

                    position %= length;
                }

                position += step;
            }
        }

        Settle(source, position, length);
    }

    private static void MixSource(AudioSource source, Span<float> destination)
    {
        if (!Moves(source, out var length, out var step))
        {
            return;
        }

        var samples = source.clip!.samples;
        var gain = Math.Clamp(source.volume, 0f, 1f);
        var position = source.position;
        for (var i = 0; i < destination.Length; i++)
        {
            if (position >= length)
            {
                if (!source.loop)
                {
                    break;
                }

                position %= length;
            }

            var index = (int)position;
            var fraction = (float)(position - index);
            var current = samples[index];
            var next = index + 1 < length ? samples[index + 1] : source.loop ? samples[0] : 0f;
            destination[i] += (current + ((next - current) * fraction)) * gain;
            position += step;
        }

        Settle(source, position, length);
    }

    /// <summary>
    /// Whether a source moves through its clip, with the clip's length and the source's step per output sample.
    /// A source with no samples to play stops; a pitch of zero holds it still.
    /// </summary>
    private static bool Moves(AudioSource source, out int length, out double step)
    {
        length = 0;
        step = 0;
        if (!source.playing)
        {
            return false;
        }

        var clip = source.clip;
        if (clip == null || clip.sampleCount == 0)
        {
            source.playing = false;
            return false;
        }

        length = clip.sampleCount;
        step = source.pitch * clip.frequency / (double)SampleRate;
        return step > 0;
    }

    /// <summary>Keeps where the source got to: a looping source wraps round, any other stops at the end of its clip.</summary>
    private static void Settle(AudioSource source, double position, int length)
    {
        if (position >= length)
        {
            if (source.loop)
            {
                position %= length;
            }
            else
            {
                source.playing = false;
            }
        }

        source.position = position;
    }

    internal static void Add(AudioSource source)
    {
        if (!source.inMixer)
        {
            source.inMixer = true;
            S.sources.Add(source);
        }
    }

    internal static void Remove(AudioSource source)
    {
        if (source.inMixer)
        {
            source.inMixer = false;
            S.sources.Remove(source);
        }
    }

    /// <summary>The state of one host.</summary>
    internal sealed class State
    {
        public readonly List<AudioSource> sources = [];
        public float masterVolume = 1f;
    }
}

/// <summary>Where the mix goes: the sound device, or a silent output that may record to a WAV file.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Called once per frame on the main thread; pulls as many samples as the output needs.</summary>
    void Update(float deltaSeconds);
}
