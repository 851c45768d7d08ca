namespace SupplyRun.Game.Sound;

/// <summary>
/// A tiny synthesiser: notes of an oscillator shape with a pitch sweep and an attack-decay envelope, and
/// noise bursts, mixed into a mono buffer at the engine's sample rate.
/// </summary>
internal sealed class Synth
{
    public const int SampleRate = AudioClip.DefaultFrequency;

    private readonly float[] buffer;
    private readonly Random noise = new(11);

    public Synth(float seconds) => buffer = new float[(int)(seconds * SampleRate)];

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
        return this;
    }

    /// <summary>Filtered noise: low <paramref name="smoothing"/> is hiss, high is a rumble.</summary>
    public Synth Noise(float at, float length, float volume, float smoothing, float attack = 0.002f)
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
        return this;
    }

    /// <summary>The clip, softly limited so that stacked notes never clip harshly.</summary>
    public AudioClip ToClip(string name)
    {
        var samples = new float[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            samples[i] = MathF.Tanh(buffer[i]);
        }
        return new AudioClip(name, samples, SampleRate);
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
