using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// Emits short-lived particles from its object: <see cref="rateOverTime"/> per second while playing, plus bursts
/// through <see cref="Emit"/>. Particles live in world space once emitted.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public float rateOverTime { get; set; } = 10f;

    public bool playOnAwake { get; set; } = true;

    public bool isPlaying { get; internal set; }

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime { get; set; } = 0.5f;

    /// <summary>World units per second along the emission direction.</summary>
    public float startSpeed { get; set; } = 2f;

    /// <summary>World size of a particle.</summary>
    public float startSize { get; set; } = 0.2f;

    /// <summary>Size at the end of life, as a factor of the start size.</summary>
    public float endSizeFactor { get; set; } = 0.2f;

    public Color startColor { get; set; } = Color.white;

    public Color endColor { get; set; } = Color.white.WithAlpha(0f);

    /// <summary>Emission direction in degrees about z relative to the object's up axis, and the spread around it.</summary>
    public float directionDegrees { get; set; }

    public float spreadDegrees { get; set; } = 30f;

    /// <summary>The particle's picture; null draws a soft round dot.</summary>
    public Sprite? sprite { get; set; }

    public int sortingOrder { get; set; }

    /// <summary>At most this many particles are alive at once; the store is allocated once.</summary>
    public int maxParticles { get; set; } = 64;

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count) => pendingBurst += count;

    internal int pendingBurst;
}
