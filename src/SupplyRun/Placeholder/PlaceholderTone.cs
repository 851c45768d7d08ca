/*
 * Synthesises the chime sample by sample, with a lower note up to 0.12 seconds and a higher one
 * after.
 */
using SupplyRun.Engine.Audio;

namespace SupplyRun.Placeholder;

/// <summary>The placeholder's sound: a short two-note chime made in code.</summary>
internal static class PlaceholderTone
{
    public static AudioClip Chime()
    {
        const float seconds = 0.35f;
        var rate = AudioClip.DefaultFrequency;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / rate;
            var frequency = t < 0.12f ? 660f : 880f;
            // Rises to full in 5 ms to soften the start, then decays; exp(-9 * 0.35) leaves about
            // 4% at the end.
            var envelope = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 9f);
            samples[i] = 0.35f * envelope * MathF.Sin(2f * MathF.PI * frequency * t);
        }

        return new AudioClip("Chime", samples);
    }
}
