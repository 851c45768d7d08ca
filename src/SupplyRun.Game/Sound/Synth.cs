namespace SupplyRun.Game.Sound;

/// <summary>
/// A tiny synthesiser: notes of an oscillator shape with a pitch sweep and an attack-decay envelope, and
/// noise bursts, mixed into a mono buffer at the engine's sample rate. The notes and bursts are a recipe:
/// <see cref="ToClip"/> makes a clip of the right length at once and plays the recipe into its samples only
/// when they are first read.
/// </summary>
internal sealed class Synth
{
    public const int SampleRate = AudioClip.DefaultFrequency;

    private readonly int sampleCount;
    private readonly List<Action<float[], Random>> steps = [];

    public Synth(float seconds) => sampleCount = (int)(seconds * SampleRate);

    public enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    /// <summary>A note from <paramref name="startHz"/> sweeping to <paramref name="endHz"/> (exponentially).</summary>
    public Synth Note(float at, float length, float startHz, float endHz, Wave wave, float volume, float attack = 0.005f)
    {
        steps.Add((buffer, _) => PlayNote(buffer, at, length, startHz, endHz, wave, volume, attack));
        return this;
    }

    /// <summary>Filtered noise: low <paramref name="smoothing"/> is hiss, high is a rumble.</summary>
    public Synth Noise(float at, float length, float volume, float smoothing, float attack = 0.002f)
    {
        steps.Add((buffer, noise) => PlayNoise(buffer, noise, at, length, volume, smoothing, attack));
        return this;
    }

    /// <summary>The clip, softly limited so that stacked notes never clip harshly; its samples are made when first read.</summary>
    public AudioClip ToClip(string name) => new(name, sampleCount, Play, SampleRate);

    private float[] Play()
    {
        var buffer = new float[sampleCount];
        var noise = new Random(11);
        foreach (var step in steps)
        {
            step(buffer, noise);
        }

        var samples = new float[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            samples[i] = MathF.Tanh(buffer[i]);
        }
        return samples;
    }

    private static void PlayNote(float[] buffer, float at, float length, float startHz, float endHz, Wave wave, float volume, float attack)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && start + i < buffer.Length; i++)
        {
            var t = (float)i / count;
            var hz = startHz * MathF.Pow(endHz / startHz, t);
            phase += hz / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var sample = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.PI * 2f),
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Triangle => 1f - (4f * MathF.Abs(p - 0.5f)),
                _ => (2f * p) - 1f,
            };
            buffer[start + i] += sample * volume * Envelope(i / (float)SampleRate, length, attack);
        }
    }

    private static void PlayNoise(float[] buffer, Random noise, float at, float length, float volume, float smoothing, float attack)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(length * SampleRate);
        var last = 0f;
        for (var i = 0; i < count && start + i < buffer.Length; i++)
        {
            var white = (float)((noise.NextDouble() * 2) - 1);
            last += (white - last) * (1f - smoothing);
            buffer[start + i] += last * volume * Envelope(i / (float)SampleRate, length, attack);
        }
    }

    // Fast attack, then an exponential decay that reaches silence at the note's end.
    private static float Envelope(float time, float length, float attack)
    {
        if (time < attack)
        {
            return time / attack;
        }
        var t = (time - attack) / MathF.Max(length - attack, 1e-4f);
        return MathF.Exp(-4f * t) * (1f - t);
    }
}
