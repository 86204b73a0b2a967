using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// Emits pooled particles from its object's position; <see cref="Play"/> starts (or restarts) it.
/// The simulation runs in game time, so it freezes with the game, and draws on the engine's seeded random,
/// so a run repeats. The pool is one array of <see cref="MaxParticles"/>; the live ones sit at its front.
/// </summary>
public sealed class ParticleEffect : Component
{
    internal Particle[] Pool = [];

    private bool emitting;
    private double elapsed;
    private double emissionDebt;
    private Vector2 lastOrigin;

    private const double TimeSlack = 1e-5;

    // ---- settings ---------------------------------------------------------------------------------

    /// <summary>Play as soon as the effect is enabled (an explosion made where it happens).</summary>
    public bool PlayWhenEnabled = true;

    /// <summary>A looping effect emits until stopped; any other stops emitting after <see cref="Duration"/>.</summary>
    public bool Looping = true;

    /// <summary>Seconds of emission for an effect that does not loop.</summary>
    public float Duration = 1f;

    /// <summary>Particles emitted per second of game time while emitting.</summary>
    public float EmissionRate = 10f;

    /// <summary>Particles emitted at once when the effect plays.</summary>
    public int BurstCount;

    public float LifetimeMin = 1f;
    public float LifetimeMax = 1f;

    /// <summary>Start speed range, world units per second.</summary>
    public float SpeedMin = 1f;
    public float SpeedMax = 1f;

    /// <summary>Degrees from the object's facing (its +y) around which particles are sent off.</summary>
    public float Direction;

    /// <summary>The full angle of the cone of directions, in degrees: 0 sends all one way, 360 every way.</summary>
    public float Spread = 360f;

    public float SizeMin = 0.2f;
    public float SizeMax = 0.2f;

    /// <summary>A particle's size at the end of its life as a multiple of its start size.</summary>
    public float EndSizeFactor = 1f;

    public Rgba StartColor = Rgba.White;

    /// <summary>The colour a particle fades to by the end of its life.</summary>
    public Rgba EndColor = Rgba.White.WithAlpha(0f);

    /// <summary>Acceleration of every particle, world units per second squared.</summary>
    public Vector2 Gravity;

    /// <summary>Particles are born anywhere within this radius of the object; 0 is a point.</summary>
    public float ShapeRadius;

    public int MaxParticles = 100;

    /// <summary>
    /// True: particles stay where they were born as the object moves on (a trail). False: they travel with
    /// the object (its movement is added to them), though they are still reported in world units.
    /// </summary>
    public bool SimulateInWorldSpace = true;

    public int SortingOrder;

    // ---- state ------------------------------------------------------------------------------------

    /// <summary>Particles alive now; the first <see cref="LiveCount"/> entries of the pool.</summary>
    public int LiveCount { get; internal set; }

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Live => Pool.AsSpan(0, LiveCount);

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until an effect that does not loop has emitted all and its last particle died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>New particles are still being made.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Starts emitting from the beginning (a burst, then the rate). Particles already alive live on.</summary>
    public void Play()
    {
        if (Owner is null)
            return;
        EnsurePool();
        IsPlaying = true;
        emitting = true;
        elapsed = 0f;
        emissionDebt = 0;
        lastOrigin = Owner.Position;
        for (int i = 0; i < BurstCount; i++)
            Emit(lastOrigin, Owner.Rotation, 0f);
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        emitting = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => LiveCount = 0;

    protected override void OnEnabled()
    {
        if (PlayWhenEnabled)
            Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        Clear();
    }

    protected override void OnCloned(CloneMap map)
    {
        // The copy starts with a pool of its own; it fills when the copy plays.
        Pool = [];
        LiveCount = 0;
        IsPlaying = false;
        emitting = false;
    }

    protected override void OnFrame() => Simulate(Clock.FrameTime);

    private void EnsurePool()
    {
        int size = Math.Max(0, MaxParticles);
        if (Pool.Length == size)
            return;
        var pool = new Particle[size];
        LiveCount = Math.Min(LiveCount, size);
        Array.Copy(Pool, pool, LiveCount);
        Pool = pool;
    }

    protected override void OnOriginShifted(Vector2 newOrigin)
    {
        lastOrigin -= newOrigin;
        for (int i = 0; i < LiveCount; i++)
            Pool[i].Position -= newOrigin;
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        Vector2 origin = Owner.Position;
        Vector2 carried = SimulateInWorldSpace ? Vector2.Zero : origin - lastOrigin;
        lastOrigin = origin;

        Particle[] pool = Pool;
        int live = LiveCount;
        float endFactor = EndSizeFactor;
        bool drawn = Owner.Engine.Drawn;
        for (int i = 0; i < live;)
        {
            ref Particle p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the live ones packed at the front: the last takes the dead one's place.
                live--;
                pool[i] = pool[live];
                continue;
            }
            if (!drawn)
            {
                // Where a particle is and how it looks is only ever drawn; its life is what the game can see.
                i++;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt + carried;
            float life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (endFactor - 1f) * life);
            p.Color = Rgba.Lerp(StartColor, EndColor, life);
            i++;
        }
        LiveCount = live;

        if (emitting)
        {
            double emitFor = dt;
            elapsed += dt;
            if (!Looping && elapsed >= Duration - TimeSlack)
            {
                emitFor = Math.Max(0, dt - (elapsed - Duration));
                emitting = false;
            }
            emissionDebt += Math.Max(0f, EmissionRate) * emitFor;
            float rotation = Owner.Rotation;
            // The slack keeps a rate times a duration that should come out whole from losing its last particle.
            while (emissionDebt >= 1 - TimeSlack)
            {
                emissionDebt -= 1;
                // Spread the frame's births over the frame, so a slow frame does not emit in clumps.
                Emit(origin, rotation, (float)(Math.Max(0, emissionDebt) / Math.Max(EmissionRate, 1e-6f)));
            }
        }
        else if (IsPlaying && LiveCount == 0)
        {
            IsPlaying = false;
        }
    }

    private void Emit(Vector2 origin, float objectRotation, float age)
    {
        if (LiveCount >= Pool.Length)
            return;
        float lifetime = Math.Max(1e-4f, Random.Range(LifetimeMin, LifetimeMax));
        float degrees = objectRotation + Direction + Random.Range(-Spread / 2f, Spread / 2f);
        float radians = degrees * (MathF.PI / 180f);
        var direction = new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
        Vector2 position = origin;
        if (ShapeRadius > 0f)
        {
            // Uniform over the disc: the square root keeps the centre from crowding.
            float r = ShapeRadius * MathF.Sqrt(Random.Value());
            float a = Random.Value() * MathF.Tau;
            position += new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        float size = Random.Range(SizeMin, SizeMax);
        Vector2 velocity = direction * Random.Range(SpeedMin, SpeedMax);
        age = Math.Min(age, lifetime * 0.5f);
        Pool[LiveCount++] = new Particle
        {
            Position = position + velocity * age,
            Velocity = velocity,
            Size = size,
            StartSize = size,
            Age = age,
            Lifetime = lifetime,
            Rotation = degrees,
            Color = StartColor,
        };
    }
}
