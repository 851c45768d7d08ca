/*
 * Drives the static AudioMixer by hand and compares its output with numbers worked out from very
 * short clips. Tests with sources boot a HeadlessHost first, then Source builds a speaker and Mix
 * pulls the next samples. Each pull moves the playing sources on, so the order and size of the
 * pulls are part of each test. Other tests move the sources through Advance, which yields no
 * samples, or through the host's silent output, which pulls once per frame.
 */
using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Five different values, so the expected arrays show which clip positions were read.
    /// </summary>
    private static readonly float[] Ramp = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f];

    /// <summary>
    /// Each host keeps its own engine state, so sources left by an earlier test are not heard in
    /// the next one.
    /// </summary>
    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost([new SceneDefinition("Test", () => { })]);
        host.Boot();
        return host;
    }

    private static AudioSource Source(float[] samples, bool loop = false, float volume = 1f, float pitch = 1f, int frequency = AudioMixer.SampleRate)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip("clip", samples, frequency);
        source.loop = loop;
        source.volume = volume;
        source.pitch = pitch;
        return source;
    }

    private static float[] Mix(int count)
    {
        var output = new float[count];
        AudioMixer.Mix(output);
        return output;
    }

    /// <summary>
    /// The tolerance absorbs float rounding from volume and interpolation; the lengths must still
    /// match exactly.
    /// </summary>
    private static void Near(float[] expected, float[] actual) =>
        Assert.Equal(expected, actual, (a, b) => MathF.Abs(a - b) < 1e-6f);

    [Fact]
    public void A_playing_clip_comes_out_sample_for_sample_and_stops_after_its_last_sample()
    {
        Boot();
        var source = Source(Ramp, volume: 0.5f);
        source.Play();

        Near([0.05f, 0.1f, 0.15f], Mix(3));
        Assert.True(source.isPlaying);
        // Four samples are asked for with two left in the clip, so the rest is silence and the
        // source stops within this pull.
        Near([0.2f, 0.25f, 0f, 0f], Mix(4));
        Assert.False(source.isPlaying);
        Near([0f, 0f], Mix(2));
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing_until_stopped()
    {
        Boot();
        var source = Source([0.1f, 0.2f, 0.3f], loop: true);
        source.Play();

        Near([0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f], Mix(7));
        Assert.True(source.isPlaying);

        source.Stop();
        Near([0f, 0f, 0f], Mix(3));

        // Playing again starts from the beginning.
        source.Play();
        Near([0.1f, 0.2f], Mix(2));
    }

    [Fact]
    public void Sources_add_up_and_the_master_volume_scales_the_sum_within_full_scale()
    {
        Boot();
        // The first two clips have three samples because the test pulls three times, and both must
        // still sound in the last pull.
        Source([0.25f, 0.25f, 0.25f]).Play();
        Source([0.5f, 0.5f, 0.5f]).Play();
        Near([0.75f], Mix(1));

        AudioMixer.masterVolume = 0.5f;
        Near([0.375f], Mix(1));

        AudioMixer.masterVolume = 1f;
        Source([0.9f, 0.9f, 0.9f]).Play();
        // The sum is 0.25 + 0.5 + 0.9 = 1.65, which is limited to 1.
        Near([1f], Mix(1));
    }

    /// <summary>
    /// The step is pitch times clip rate divided by mixer rate. Pitch 2 reads positions 0, 2 and 4
    /// and then runs off the end. Pitch 0.5, or a clip at half the rate, reads 0, 0.5, 1 and 1.5,
    /// where position 0.5 lies halfway between 0.1 and 0.2 and gives 0.15.
    /// </summary>
    [Theory]
    [InlineData(2f, AudioMixer.SampleRate, new[] { 0.1f, 0.3f, 0.5f, 0f })]
    [InlineData(0.5f, AudioMixer.SampleRate, new[] { 0.1f, 0.15f, 0.2f, 0.25f })]
    [InlineData(1f, AudioMixer.SampleRate / 2, new[] { 0.1f, 0.15f, 0.2f, 0.25f })]
    public void Pitch_and_clip_rate_set_the_step_through_the_clip(float pitch, int frequency, float[] expected)
    {
        Boot();
        Source(Ramp, pitch: pitch, frequency: frequency).Play();

        Near(expected, Mix(4));
    }

    [Fact]
    public void A_disabled_or_inactive_source_is_out_of_the_mixer_and_plays_on_enable_again_from_the_start()
    {
        Boot();
        var source = Source([0.1f, 0.2f, 0.3f, 0.4f], loop: true);
        source.playOnAwake = true;
        source.enabled = false;
        // Nothing calls Play in this test: with playOnAwake set, enabling the source starts the
        // clip.
        source.enabled = true;
        Near([0.1f, 0.2f], Mix(2));

        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioMixer.sourceCount);
        Near([0f], Mix(1));

        source.gameObject.SetActive(true);
        // Two samples were heard before the object went inactive, so 0.1 instead of 0.3 proves a
        // restart, not a resume.
        Near([0.1f], Mix(1));
    }

    [Fact]
    public void Playing_a_disabled_source_is_refused_with_a_warning()
    {
        Boot();
        var source = Source(Ramp);
        source.enabled = false;
        using var log = new LogCapture();

        source.Play();

        Assert.False(source.isPlaying);
        Assert.Single(log.Warnings);
        source.enabled = true;
        // The refused call is not remembered, so the source stays silent once it is enabled.
        Near([0f], Mix(1));
    }

    [Theory]
    // clip length, loop, pitch, clip rate, pitch after the third chunk
    [InlineData(5, false, 1f, AudioMixer.SampleRate, 1f)]
    [InlineData(5, true, 1f, AudioMixer.SampleRate, 1f)]
    [InlineData(2000, false, 1f, AudioMixer.SampleRate, 1f)]
    [InlineData(2000, true, 1f, AudioMixer.SampleRate, 1f)]
    [InlineData(2000, true, 1.37f, AudioMixer.SampleRate, 1f)]
    [InlineData(2000, false, 1f, AudioMixer.SampleRate, 0.61f)]
    [InlineData(3001, true, 1f, AudioMixer.SampleRate / 2, 2f)]
    [InlineData(4410, true, 1f, 48000, 1f)]
    [InlineData(700, false, 0f, AudioMixer.SampleRate, 1f)]
    public void Advancing_without_samples_moves_every_source_exactly_as_mixing_does(int length, bool loop, float pitch, int frequency, float laterPitch)
    {
        Boot();
        var source = Source(new float[length], loop: loop, pitch: pitch, frequency: frequency);
        // At pitch 1 the chunks reach 1763 samples after the fourth and 2263 after the fifth, so a
        // clip of 2000 samples ends or wraps in the middle of a chunk.
        int[] chunks = [3, 735, 1, 1024, 500, 7, 735, 735, 1024, 2];

        var mixed = Run(count => AudioMixer.Mix(new float[count]));
        // Both runs share one source, which works because Play in Run rewinds it even if it is
        // still looping from the first run.
        var advanced = Run(AudioMixer.Advance);

        Assert.Equal(mixed, advanced);

        List<(long Position, bool Playing)> Run(Action<int> pull)
        {
            source.pitch = pitch;
            source.Play();
            var seen = new List<(long, bool)>();
            for (var i = 0; i < chunks.Length; i++)
            {
                source.pitch = i < 3 ? pitch : laterPitch;
                pull(chunks[i]);
                // Comparing the bits of the position leaves no tolerance: both ways must agree to
                // the last digit, or a source would drift depending on whether it was heard.
                seen.Add((BitConverter.DoubleToInt64Bits(source.position), source.isPlaying));
            }

            return seen;
        }
    }

    [Fact]
    public void The_silent_output_pulls_one_frame_of_samples_per_frame_and_advances_the_sources()
    {
        var host = Boot();
        var half = new float[AudioMixer.SampleRate / 2];
        var source = Source(half);
        source.Play();

        // The clip lasts 22050 samples and a frame pulls 735, so one frame's worth is left after
        // 29 frames and nothing after 30.
        host.Step(29);
        Assert.True(source.isPlaying);
        host.Step(1);
        Assert.False(source.isPlaying);

        host.Step(30);
        // The count goes on after the source has ended: 60 frames of 735 samples make one second.
        Assert.Equal(AudioMixer.SampleRate, host.Audio.samplesPulled);
    }

    [Fact]
    public void Fractions_of_a_sample_carry_over_between_frames()
    {
        var output = new SilentAudioOutput();
        for (var i = 0; i < 7; i++)
        {
            output.Update(1f / 7f);
        }

        // Each update is worth about 6300 samples, but 1f / 7f is rounded, so the last sample may
        // still be pending as a fraction.
        Assert.InRange(output.samplesPulled, AudioMixer.SampleRate - 1, AudioMixer.SampleRate);
    }

    [Fact]
    public void A_clip_with_deferred_samples_keeps_time_unmade_while_nobody_hears_it_and_mixes_as_a_made_one_once_heard()
    {
        Boot();
        var makes = 0;
        var deferred = Source(Ramp);
        deferred.clip = new AudioClip("later", Ramp.Length, () =>
        {
            makes++;
            return [.. Ramp];
        });
        var made = Source(Ramp);
        deferred.Play();
        made.Play();

        AudioMixer.Advance(2);
        Assert.Equal(made.time, deferred.time);
        // Advancing needs only the declared length and rate, so the factory has not run yet; the
        // Mix below runs it once.
        Assert.Equal((0, false), (makes, deferred.clip.IsMade));
        Assert.Equal(Ramp.Length / (float)AudioMixer.SampleRate, deferred.clip.length);

        made.Stop();
        // Two samples have already gone by unheard, so the first one mixed is the third of the
        // ramp.
        Near([0.3f, 0.4f, 0.5f, 0f], Mix(4));
        Assert.Equal(1, makes);
        Assert.False(deferred.isPlaying);

        // The factory gives one sample where three were declared, and the mismatch surfaces when
        // the samples are read.
        var wrong = new AudioClip("short", 3, () => [0f]);
        Assert.Throws<InvalidOperationException>(() => wrong.samples);
    }
}
