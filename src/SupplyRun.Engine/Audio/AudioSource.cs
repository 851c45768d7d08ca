using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Audio;

/// <summary>
/// Plays one clip at a time into the mixer; a looping source plays until stopped or disabled. The source is in
/// the mixer while it is enabled on an active object; disabling it stops its sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal bool playing;
    internal double position;
    internal bool inMixer;

    public AudioClip? clip { get; set; }

    /// <summary>In [0, 1]; values outside are clamped when mixing.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Playback speed: 2 plays an octave higher in half the time; 0 holds the sound still.</summary>
    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>Starts the clip whenever the source becomes enabled and active.</summary>
    public bool playOnAwake { get; set; }

    public bool isPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float time => clip == null ? 0f : (float)(position / clip.frequency);

    /// <summary>Starts <see cref="clip"/> from its beginning, cutting whatever the source was playing.</summary>
    public void Play()
    {
        if (clip == null)
        {
            return;
        }

        if (!isActiveAndEnabled)
        {
            Log.Warning($"Cannot play the disabled audio source on \"{name}\".");
            return;
        }

        position = 0;
        playing = true;
    }

    public void Stop() => playing = false;

    internal override void OnEngineEnable()
    {
        AudioMixer.Add(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    internal override void OnEngineDisable()
    {
        Stop();
        AudioMixer.Remove(this);
    }

    internal override void OnDetached() => AudioMixer.Remove(this);
}
