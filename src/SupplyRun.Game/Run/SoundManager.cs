using SupplyRun.Engine.Hosting;

namespace SupplyRun.Game.Run;

/// <summary>
/// Plays the game's one-shot sounds by name on its audio sources in turn, so a few sounds overlap and a new
/// one never waits.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public AudioSource[] sources = [];
    public AudioClip[] clips = [];
    public Dictionary<string, AudioClip> audioDict = null!;
    public int index;

    /// <summary>The sound manager of the loaded game scene.</summary>
    private static readonly ContextLocal<SoundManager?> smOfHost = new();

    public static SoundManager sm
    {
        get => smOfHost.Value!;
        private set => smOfHost.Value = value;
    }

    protected override void Awake()
    {
        sm = this;
        audioDict = [];
        foreach (var clip in clips)
        {
            if (!audioDict.TryAdd(clip.name, clip))
            {
                Log.Error($"Two sound clips are named \"{clip.name}\"; the first one plays.");
            }
        }
        sources = [.. gameObject.GetComponents<AudioSource>()];
    }

    /// <summary>Plays the clip named <paramref name="key"/>; an unknown key logs an error and plays nothing.</summary>
    public void PlaySound(string key)
    {
        if (!audioDict.TryGetValue(key, out var clip))
        {
            Log.Error($"No sound clip named \"{key}\".");
            return;
        }
        PlaySound(clip);
    }

    /// <summary>Plays <paramref name="clip"/> on the next source, cutting whatever that source played.</summary>
    public void PlaySound(AudioClip clip)
    {
        if (sources.Length == 0)
        {
            Log.Error("The sound manager has no audio source.");
            return;
        }
        index = (index + 1) % sources.Length;
        var source = sources[index];
        source.clip = clip;
        source.Play();
    }

    /// <summary>Plays one of <paramref name="keys"/>, chosen at random.</summary>
    public void PlayRandomSound(string[] keys)
    {
        var key = keys[Rng.RangeExclusive(0, keys.Length)];
        PlaySound(key);
    }
}
