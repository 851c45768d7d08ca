namespace SupplyRun.Engine.Audio;

/// <summary>Mono PCM samples in [−1, 1] at <see cref="frequency"/> samples per second, made by the game's synthesiser.</summary>
public sealed class AudioClip(string name, float[] samples, int frequency = AudioClip.DefaultFrequency)
{
    public const int DefaultFrequency = 44100;

    public string name { get; } = name;

    public float[] samples { get; } = samples;

    public int frequency { get; } = frequency;

    /// <summary>Seconds.</summary>
    public float length => (float)samples.Length / frequency;

    public override string ToString() => name;
}
