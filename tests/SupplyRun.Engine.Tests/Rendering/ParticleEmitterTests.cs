/*
 * Checks how a ParticleEmitter emits, moves, ages and clears its particles as game time passes.
 * Boot starts a scene with a single emitter, and each test then advances the harness by frames or
 * seconds and reads the particle count or positions. Tests that need an exact number switch
 * playOnAwake off and call Emit themselves, so the rate adds nothing.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    /// <summary>
    /// The lifetime of 100 seconds outlasts every run here, so counts do not drop through ageing.
    /// The test's setup is applied after it and may choose a shorter one. No frame is run yet;
    /// callers do that themselves.
    /// </summary>
    private static (TestHarness harness, ParticleEmitter emitter) Boot(Action<ParticleEmitter> setup)
    {
        ParticleEmitter? emitter = null;
        var harness = new TestHarness([new SceneDefinition("Particles", () =>
        {
            emitter = new GameObject("Emitter").AddComponent<ParticleEmitter>();
            emitter.startLifetime = 100f;
            setup(emitter);
        })]).Boot();
        return (harness, emitter!);
    }

    [Theory]
    [InlineData(30f, 64, 1f, 30)]
    [InlineData(30f, 10, 1f, 10)]
    [InlineData(7.5f, 64, 2f, 15)]
    public void The_rate_emits_per_second_of_game_time_up_to_the_store_size(float rate, int maxParticles, float seconds, int expected)
    {
        // The rows work out as 30 × 1 = 30, the same 30 held to a store of 10, and 7.5 × 2 = 15.
        var (harness, emitter) = Boot(e =>
        {
            e.rateOverTime = rate;
            e.maxParticles = maxParticles;
        });

        // The first frame runs the first tick; emission starts with the frames after it.
        harness.Frames();
        harness.Seconds(seconds);

        // One particle fewer is accepted, as the last may fall just past the final frame when
        // frame times are added up.
        Assert.InRange(emitter.particleCount, expected - 1, expected);
    }

    [Fact]
    public void Particles_stand_still_while_time_is_stopped_and_die_after_their_lifetime()
    {
        var (harness, emitter) = Boot(e =>
        {
            e.playOnAwake = false;
            e.startLifetime = 0.5f;
        });
        harness.Frames();
        emitter.Emit(5);

        Time.timeScale = 0f;
        // Two seconds is four times the lifetime, so the five survive only if ageing follows
        // scaled time.
        harness.Seconds(2f);
        Assert.Equal(5, emitter.particleCount);

        Time.timeScale = 1f;
        // Runs a little past the half-second lifetime, which starts counting again only now.
        harness.Seconds(0.6f);
        Assert.Equal(0, emitter.particleCount);
    }

    [Fact]
    public void A_particle_flies_along_the_emitters_up_axis_turned_by_the_direction()
    {
        var (harness, emitter) = Boot(e =>
        {
            e.playOnAwake = false;
            // With no spread the direction is exact, so the end point can be computed.
            e.spreadDegrees = 0f;
            e.startSpeed = 3f;
            e.directionDegrees = 90f;
            e.transform.position = new Vector3(1f, 2f, 0f);
        });
        harness.Frames();
        emitter.Emit(1);
        harness.Seconds(1f);

        // Up turned 90° counter-clockwise is −x.
        var particle = emitter.Particles[0];
        Assert.Equal(1f - 3f, particle.position.X, 2);
        Assert.Equal(2f, particle.position.Y, 2);
    }

    [Fact]
    public void Stopping_keeps_the_particles_out_and_deactivating_clears_them_until_play_on_awake_restarts()
    {
        var (harness, emitter) = Boot(e => e.rateOverTime = 20f);
        harness.Frames().Seconds(0.5f);
        emitter.Stop();
        // At 20 a second, half a second gives about ten. None can die of age, so an unchanged
        // count after Stop shows both that emission ended and that the particles stayed.
        var left = emitter.particleCount;
        harness.Seconds(0.5f);
        Assert.True(left > 0);
        Assert.Equal(left, emitter.particleCount);

        emitter.gameObject.SetActive(false);
        Assert.Equal(0, emitter.particleCount);
        Assert.False(emitter.isPlaying);

        emitter.gameObject.SetActive(true);
        harness.Seconds(0.5f);
        Assert.True(emitter.isPlaying);
        Assert.True(emitter.particleCount > 0);
    }
}
