namespace SupplyRun.Engine.Audio;

/// <summary>
/// Mono float samples at <see cref="frequency"/> samples a second. A clip can also be made with its samples
/// deferred: its length is known at once and the samples are made the first time anything reads them (a
/// mix that is heard or recorded), so a host whose output only keeps time never makes sounds nobody hears.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    private readonly object gate = new();
    private float[]? made;
    private Func<float[]>? make;

    public AudioClip(string name, float[] samples, int frequency = DefaultFrequency)
    {
        this.name = name;
        this.frequency = frequency;
        made = samples;
        sampleCount = samples.Length;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> makes when they are first read.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int frequency = DefaultFrequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        this.name = name;
        this.frequency = frequency;
        this.make = make ?? throw new ArgumentNullException(nameof(make));
        this.sampleCount = sampleCount;
    }

    public string name { get; }

    /// <summary>The samples (made now if they were deferred).</summary>
    public float[] samples => Volatile.Read(ref made) ?? MakeNow();

    /// <summary>How many samples the clip has, made or not.</summary>
    public int sampleCount { get; }

    /// <summary>False while deferred samples have not been made yet.</summary>
    public bool IsMade => Volatile.Read(ref made) != null;

    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => (float)sampleCount / frequency;

    public override string ToString() => name;

    private float[] MakeNow()
    {
        lock (gate)
        {
            if (made == null)
            {
                var samples = make!();
                if (samples.Length != sampleCount)
                {
                    throw new InvalidOperationException($"The clip '{name}' was made with {samples.Length} samples instead of {sampleCount}.");
                }

                make = null;
                Volatile.Write(ref made, samples);
            }

            return made;
        }
    }
}
