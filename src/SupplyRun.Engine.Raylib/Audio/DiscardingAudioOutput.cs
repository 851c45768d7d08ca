using SupplyRun.Engine.Audio;

namespace SupplyRun.Engine.Raylib.Audio;

/// <summary>
/// Used when there is no sound device and no silent output was given: pulls the mix at the frame's pace
/// and drops it, so that sources still play through their clips and finish on time.
/// </summary>
internal sealed class DiscardingAudioOutput : IAudioOutput
{
    private readonly float[] scratch = new float[1024];
    private double owed;

    public void Update(float deltaSeconds)
    {
        owed += deltaSeconds * AudioMixer.SampleRate;
        while (owed >= 1)
        {
            var count = (int)Math.Min(owed, scratch.Length);
            AudioMixer.Mix(scratch.AsSpan(0, count));
            owed -= count;
        }
    }

    public void Dispose()
    {
    }
}
