using System.Numerics;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// Emits short-lived particles from its object: <see cref="rateOverTime"/> per second while playing, plus bursts
/// through <see cref="Emit"/>. Particles live in world space once emitted, move in scaled time (they stand
/// still while the time scale is 0) and fade from <see cref="startColor"/> to <see cref="endColor"/>.
/// The particle store is allocated once for <see cref="maxParticles"/>; emitting more while it is full drops them.
/// Deactivating the object stops the emitter and clears its particles; with <see cref="playOnAwake"/> it plays
/// again on activation.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IDrawOrdered
{
    private readonly long drawSerial = DrawOrder.Next();
    private int order;

    private Particle[] particles = [];
    private int alive;
    private float emitDebt;
    private uint randomState;

    internal struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
    }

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

    /// <summary>Full width of the cone particles leave in, in degrees (half on each side of the direction).</summary>
    public float spreadDegrees { get; set; } = 30f;

    /// <summary>Downward acceleration in world units per second squared; negative values make particles rise.</summary>
    public float gravity { get; set; }

    /// <summary>The particle's picture; null draws a soft round dot.</summary>
    public Sprite? sprite { get; set; }

    public int sortingOrder
    {
        get => order;
        set
        {
            order = value;
            DrawOrder.OrderChanged();
        }
    }

    /// <summary>At most this many particles are alive at once; the store is allocated once.</summary>
    public int maxParticles { get; set; } = 64;

    /// <summary>Particles alive now.</summary>
    public int particleCount => alive;

    internal ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    public void Play() => isPlaying = true;

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        alive = 0;
        emitDebt = 0f;
    }

    /// <summary>Emits <paramref name="count"/> particles at once from the object's current position.</summary>
    public void Emit(int count)
    {
        EnsureStore();
        for (var i = 0; i < count && alive < particles.Length; i++)
        {
            Spawn();
        }
    }

    /// <summary>The particle's colour and world size at its age.</summary>
    internal (Color color, float size) Appearance(in Particle particle)
    {
        var t = particle.lifetime <= 0f ? 1f : Mathf.Clamp01(particle.age / particle.lifetime);
        return (Color.Lerp(startColor, endColor, t), startSize * Mathf.Lerp(1f, endSizeFactor, t));
    }

    protected override void Update() => Simulate(Time.deltaTime);

    internal override void OnEngineEnable()
    {
        // The store is made when the emitter first comes on (a pool's objects do while the pool fills), not
        // in the first frame it plays.
        EnsureStore();
        Drawables.Emitters.Add(this);
        if (playOnAwake)
        {
            isPlaying = true;
        }
    }

    internal override void OnEngineDisable()
    {
        Drawables.Emitters.Remove(this);
        isPlaying = false;
        Clear();
    }

    /// <summary>Ages and moves the particles by <paramref name="deltaTime"/>, drops the dead and emits by the rate.</summary>
    internal void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        EnsureStore();
        var kept = 0;
        var fall = new Vector2(0f, -gravity * deltaTime);
        for (var i = 0; i < alive; i++)
        {
            var particle = particles[i];
            particle.age += deltaTime;
            if (particle.age >= particle.lifetime)
            {
                continue;
            }

            particle.velocity += fall;
            particle.position += particle.velocity * deltaTime;
            particles[kept++] = particle;
        }

        alive = kept;
        if (!isPlaying || rateOverTime <= 0f)
        {
            emitDebt = 0f;
            return;
        }

        emitDebt += rateOverTime * deltaTime;
        var due = (int)emitDebt;
        emitDebt -= due;
        for (var i = 0; i < due && alive < particles.Length; i++)
        {
            Spawn();
        }
    }

    private void EnsureStore()
    {
        var capacity = Math.Max(0, maxParticles);
        if (particles.Length == capacity)
        {
            return;
        }

        var resized = new Particle[capacity];
        alive = Math.Min(alive, capacity);
        Array.Copy(particles, resized, alive);
        particles = resized;
    }

    private void Spawn()
    {
        var origin = transform.position;
        var up = transform.up;
        var baseAngle = MathF.Atan2(up.Y, up.X) + (directionDegrees * Mathf.Deg2Rad);
        var angle = baseAngle + ((NextUnit() - 0.5f) * spreadDegrees * Mathf.Deg2Rad);
        particles[alive++] = new Particle
        {
            position = new Vector2(origin.X, origin.Y),
            velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * startSpeed,
            age = 0f,
            lifetime = startLifetime,
        };
    }

    /// <summary>A value in [0, 1) from the emitter's own generator, so particles never disturb the game's seeded random source.</summary>
    private float NextUnit()
    {
        if (randomState == 0)
        {
            randomState = (uint)(drawSerial * 2654435761L) | 1u;
        }

        randomState ^= randomState << 13;
        randomState ^= randomState >> 17;
        randomState ^= randomState << 5;
        return (randomState >> 8) * (1f / 16777216f);
    }

    int IDrawOrdered.DrawOrder => sortingOrder;

    long IDrawOrdered.DrawSerial => drawSerial;
}
