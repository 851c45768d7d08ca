using static SupplyRun.Game.Sound.Synth;

namespace SupplyRun.Game.Sound;

/// <summary>
/// Every sound clip of the game, made once on first use and kept for the process: its length at once, its samples
/// synthesised when first read (by a mix that is heard or recorded, or by <see cref="Warm"/>).
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<AudioClip[]> oneShots = new(MakeOneShots);
    private static readonly Lazy<AudioClip> boost = new(() =>
        new Synth(1f).Noise(0f, 1f, 0.35f, 0.92f, 0.05f).Note(0f, 1f, 70f, 90f, Wave.Saw, 0.25f, 0.05f).ToClip(SoundKeys.Boost));
    private static readonly Lazy<AudioClip> counting = new(() =>
        new Synth(0.12f).Note(0f, 0.06f, 1500f, 1400f, Wave.Square, 0.18f).ToClip(SoundKeys.Counting));

    /// <summary>The clips the sound manager plays by name.</summary>
    public static AudioClip[] OneShots => oneShots.Value;

    public static AudioClip Boost => boost.Value;

    public static AudioClip Counting => counting.Value;

    /// <summary>Makes every clip's samples now, so the first sound a window plays does not pay for it.</summary>
    public static void Warm()
    {
        foreach (var clip in OneShots)
        {
            _ = clip.samples;
        }

        _ = Boost.samples;
        _ = Counting.samples;
    }

    private static AudioClip[] MakeOneShots() =>
    [
        // A rising major arpeggio: the run begins.
        new Synth(0.5f)
            .Note(0f, 0.14f, 523f, 523f, Wave.Triangle, 0.5f)
            .Note(0.1f, 0.14f, 659f, 659f, Wave.Triangle, 0.5f)
            .Note(0.2f, 0.28f, 784f, 800f, Wave.Triangle, 0.55f)
            .ToClip(SoundKeys.RoundStart),
        // Starter whirr, then the engine catching with a low rumble.
        new Synth(0.9f)
            .Note(0f, 0.3f, 180f, 320f, Wave.Saw, 0.2f)
            .Noise(0.25f, 0.6f, 0.5f, 0.9f)
            .Note(0.25f, 0.6f, 60f, 95f, Wave.Square, 0.3f)
            .ToClip(SoundKeys.EngineStart),
        // A bright two-note pickup chime.
        new Synth(0.25f)
            .Note(0f, 0.08f, 988f, 988f, Wave.Sine, 0.45f)
            .Note(0.06f, 0.18f, 1319f, 1319f, Wave.Sine, 0.45f)
            .ToClip(SoundKeys.ItemCollect),
        // A crash and a falling tone: hit by a zombie.
        new Synth(0.8f)
            .Noise(0f, 0.35f, 0.8f, 0.5f)
            .Note(0f, 0.7f, 400f, 90f, Wave.Square, 0.3f)
            .ToClip(SoundKeys.RoundEndEnemy),
        // A descending "full up" phrase.
        new Synth(0.7f)
            .Note(0f, 0.18f, 784f, 784f, Wave.Triangle, 0.45f)
            .Note(0.16f, 0.18f, 659f, 659f, Wave.Triangle, 0.45f)
            .Note(0.32f, 0.35f, 523f, 500f, Wave.Triangle, 0.5f)
            .ToClip(SoundKeys.RoundEndStorage),
        // A squelchy pop with a low groan: a zombie goes down.
        new Synth(0.35f)
            .Noise(0f, 0.12f, 0.6f, 0.7f)
            .Note(0f, 0.3f, 220f, 70f, Wave.Sine, 0.6f)
            .ToClip(SoundKeys.BearDeath),
        // A short wet "thup" for each shot.
        new Synth(0.15f)
            .Note(0f, 0.1f, 600f, 150f, Wave.Sine, 0.5f)
            .Noise(0f, 0.05f, 0.25f, 0.3f)
            .ToClip(SoundKeys.KetchupShoot),
        // Coins: a shimmering cascade.
        new Synth(0.6f)
            .Note(0f, 0.12f, 1568f, 1568f, Wave.Square, 0.18f)
            .Note(0.08f, 0.12f, 2093f, 2093f, Wave.Square, 0.18f)
            .Note(0.16f, 0.4f, 2637f, 2637f, Wave.Sine, 0.3f)
            .ToClip(SoundKeys.MoneyClaim),
        // A soft tick for a successful press.
        new Synth(0.1f)
            .Note(0f, 0.07f, 880f, 1200f, Wave.Sine, 0.5f)
            .ToClip(SoundKeys.ButtonClick),
        // A dull double buzz for a refused press.
        new Synth(0.3f)
            .Note(0f, 0.1f, 180f, 160f, Wave.Square, 0.3f)
            .Note(0.13f, 0.12f, 150f, 130f, Wave.Square, 0.3f)
            .ToClip(SoundKeys.ButtonNoClick),
        new Synth(0.2f).Note(0f, 0.15f, 700f, 1400f, Wave.Sine, 0.45f).ToClip(SoundKeys.PopUps[0]),
        new Synth(0.2f).Note(0f, 0.15f, 800f, 1600f, Wave.Triangle, 0.45f).ToClip(SoundKeys.PopUps[1]),
        new Synth(0.2f).Note(0f, 0.15f, 600f, 1200f, Wave.Sine, 0.45f).Note(0.05f, 0.12f, 1200f, 1800f, Wave.Sine, 0.25f).ToClip(SoundKeys.PopUps[2]),
    ];
}
