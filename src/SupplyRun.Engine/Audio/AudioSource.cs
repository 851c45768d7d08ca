using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Audio;

/// <summary>Plays one clip at a time into the mixer; a looping source plays until stopped or disabled.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1f;

    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>Starts the clip whenever the source becomes enabled and active.</summary>
    public bool playOnAwake { get; set; }

    public bool isPlaying => playing;

    internal bool playing;
    internal double position;

    /// <summary>Starts <see cref="clip"/> from its beginning.</summary>
    public void Play()
    {
        if (clip == null)
        {
            return;
        }

        position = 0;
        playing = true;
    }

    public void Stop() => playing = false;

    internal override void OnEngineEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    internal override void OnEngineDisable() => Stop();
}
