/*
 * Checks how SoundManager shares a fixed set of audio sources among the sounds it is asked to
 * play. Each test boots a small scene through BootWithSources, plays keys and reads the manager's
 * index and sources. The index names the source used last, and every successful play moves it on
 * by one, wrapping at the end. The last test needs no scene and inspects the clip library itself.
 */
using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Game.Run;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.Tests.Run;

/// <summary>The sound manager's turn-taking sources and its keys.</summary>
public sealed class SoundManagerTests
{
    /// <summary>
    /// Builds a scene with one object that carries the given number of sources and a manager
    /// holding the full clip library, then runs one frame. The sources are added before the
    /// manager, so they are already there whenever it looks for them. The manager comes back
    /// through the static sm.
    /// </summary>
    private static SoundManager BootWithSources(int count)
    {
        var scene = new SceneDefinition("Sounds", () =>
        {
            var holder = new GameObject("SoundManager");
            for (var i = 0; i < count; i++)
            {
                holder.AddComponent<AudioSource>();
            }
            holder.AddComponent<SoundManager>().clips = SoundLibrary.OneShots;
        });
        new TestHarness([scene]).Boot().Frames(1);
        return SoundManager.sm;
    }

    [Fact]
    public void Four_sounds_on_three_sources_use_sources_one_two_zero_one()
    {
        // The index starts at 0 and moves before the sound plays, so the first sound lands on
        // source 1. With three sources it goes 1, 2, 0, 1, and the fourth sound replaces the first
        // on source 1.
        var sm = BootWithSources(3);
        var used = new List<int>();
        foreach (var key in new[] { "Item Collect", "Bear Death", "Ketchup Shoot", "Money Claim" })
        {
            sm.PlaySound(key);
            used.Add(sm.index);
        }
        Assert.Equal([1, 2, 0, 1], used);
        Assert.Equal("Money Claim", sm.sources[1].clip!.name);
        Assert.All(sm.sources, s => Assert.True(s.isPlaying));
    }

    [Fact]
    public void Two_plays_of_one_key_sound_on_two_sources()
    {
        var sm = BootWithSources(3);
        // A repeated key takes the next source like any other, so the second play does not cut off
        // the first.
        sm.PlaySound("Item Collect");
        sm.PlaySound("Item Collect");
        Assert.True(sm.sources[1].isPlaying && sm.sources[2].isPlaying);
        Assert.Equal("Item Collect", sm.sources[2].clip!.name);
    }

    [Fact]
    public void A_single_source_plays_everything()
    {
        // With one source the index wraps back to 0 on each play, and the later clip takes the
        // place of the earlier one.
        var sm = BootWithSources(1);
        sm.PlaySound("Button Click");
        sm.PlaySound("Button No Click");
        Assert.Equal(0, sm.index);
        Assert.Equal("Button No Click", sm.sources[0].clip!.name);
    }

    [Fact]
    public void An_unknown_key_logs_one_error_naming_it_and_plays_nothing()
    {
        var sm = BootWithSources(3);
        var errors = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }
        // The event is static and outlives the test, so the listener is removed in the finally
        // block even when the play throws.
        Log.MessageLogged += Listen;
        try
        {
            sm.PlaySound("No Such Sound");
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
        Assert.Single(errors);
        Assert.Contains("No Such Sound", errors[0]);
        // An unknown key does not use up a turn: the index stays where it started.
        Assert.Equal(0, sm.index);
        Assert.All(sm.sources, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void A_random_pick_of_one_key_plays_that_key()
    {
        var sm = BootWithSources(2);
        for (var i = 0; i < 5; i++)
        {
            sm.PlayRandomSound(["Bear Death"]);
            Assert.Equal("Bear Death", sm.sources[sm.index].clip!.name);
        }
    }

    [Fact]
    public void Every_key_the_game_plays_has_a_short_audible_clip()
    {
        string[] keys =
        [
            SoundKeys.RoundStart, SoundKeys.EngineStart, SoundKeys.ItemCollect, SoundKeys.RoundEndEnemy,
            SoundKeys.RoundEndStorage, SoundKeys.BearDeath, SoundKeys.KetchupShoot, SoundKeys.MoneyClaim,
            SoundKeys.ButtonClick, SoundKeys.ButtonNoClick, .. SoundKeys.PopUps,
        ];
        // ToDictionary throws if two clips share a name, and the lookup below throws for a key
        // without a clip, so either mistake fails the test.
        var clips = SoundLibrary.OneShots.ToDictionary(c => c.name);
        foreach (var key in keys)
        {
            var clip = clips[key];
            Assert.InRange(clip.length, 0.05f, 1.5f);
            // A peak above a tenth of full scale counts as audible; a sample beyond 1 in either
            // direction would distort.
            Assert.True(clip.samples.Max(MathF.Abs) > 0.1f, key + " is silent");
            Assert.True(clip.samples.All(s => s is >= -1f and <= 1f), key + " clips");
        }
        Assert.Equal(clips.Count, SoundLibrary.OneShots.Length);
    }
}
