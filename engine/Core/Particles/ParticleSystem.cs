using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Chopline.Engine;

/// <summary>
/// Puffs of round particles sent out along the object's forward axis within a cone. Particles live in the
/// object's own space, so they move with it. By default a copy starts emitting as soon as it is active.
/// </summary>
public sealed class ParticleSystem : Component, IFramePass, IReusable
{
    private static int seeds;
    // A burst's copy lives about a second; its particle list goes back here for the next copy,
    // rather than every copy growing a list of its own.
    private static readonly ConcurrentQueue<List<Particle>> SpareLists = new();
    private static readonly List<Particle> NoParticles = new();
    private List<Particle> particles = TakeList();
    // A small xorshift generator per system: enough for puffs, and, unlike a seeded Random, nothing to allocate per copy.
    private uint randomState = NextSeed();
    private float playTime;
    private float emitDebt;
    private bool burstDue;
    private Quaternion inverseRotation = Quaternion.Identity;
    private long inverseRotationVersion = -1;

    public Rgba StartColor { get; set; } = Rgba.White;

    /// <summary>How much each particle's brightness may differ from the start colour, as a share.</summary>
    public float ColorVariation { get; set; } = 0.15f;

    public FloatRange StartLifetime { get; set; } = new(0.5f, 0.8f);
    public FloatRange StartSpeed { get; set; } = new(2f, 5f);
    public FloatRange StartSize { get; set; } = new(0.2f, 0.4f);

    /// <summary>Size at the end of a particle's life, as a share of its start size.</summary>
    public float EndSize { get; set; } = 0.3f;

    /// <summary>Half-angle in degrees of the cone about the forward axis that particles leave along.</summary>
    public float ConeAngle { get; set; } = 30f;

    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Acceleration in world space.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Particles sent out at once when the system starts playing.</summary>
    public int Burst { get; set; } = 20;

    /// <summary>Particles sent out per second while playing.</summary>
    public float RateOverTime { get; set; }

    /// <summary>Seconds of emission; a looping system starts over.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles { get; set; } = 500;

    /// <summary>Counts real time: for what must fly while game time is held nearly still (a hit-stop's sparks).</summary>
    public bool Unscaled { get; set; }

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<Particle> Particles => particles;

    public void ResetForReuse()
    {
        particles = TakeList();
        randomState = NextSeed();
        playTime = 0f;
        emitDebt = 0f;
        burstDue = false;
        inverseRotation = Quaternion.Identity;
        inverseRotationVersion = -1;
        StartColor = Rgba.White;
        ColorVariation = 0.15f;
        StartLifetime = new(0.5f, 0.8f);
        StartSpeed = new(2f, 5f);
        StartSize = new(0.2f, 0.4f);
        EndSize = 0.3f;
        ConeAngle = 30f;
        EmitRadius = 0f;
        Gravity = new(0f, -9.81f, 0f);
        Burst = 20;
        RateOverTime = 0f;
        Duration = 1f;
        Looping = false;
        PlayOnAwake = true;
        MaxParticles = 500;
        Unscaled = false;
        IsPlaying = false;
    }

    private static List<Particle> TakeList() => SpareLists.TryDequeue(out var spare) ? spare : new List<Particle>();

    private static uint NextSeed() => (uint)Interlocked.Increment(ref seeds) * 2654435761u | 1u;

    public void Play()
    {
        IsPlaying = true;
        playTime = 0f;
        emitDebt = 0f;
        // Sent out on the next frame, so settings made right after copying (the colour) apply to the burst.
        burstDue = true;
    }

    /// <summary>Stops sending out new particles; the live ones play out.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void OnActivate()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDeactivate()
    {
        IsPlaying = false;
        particles.Clear();
    }

    protected internal override void OnDestroyed()
    {
        particles.Clear();
        SpareLists.Enqueue(particles);
        particles = NoParticles;
    }

    public void OnFrame()
    {
        var dt = Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
        if (!IsPlaying)
        {
            return;
        }
        if (burstDue)
        {
            burstDue = false;
            Emit(Burst);
        }
        playTime += dt;
        emitDebt += RateOverTime * dt;
        var due = (int)emitDebt;
        emitDebt -= due;
        Emit(due);
        if (playTime >= Duration)
        {
            if (Looping)
            {
                playTime -= Duration;
                Emit(Burst);
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private void Simulate(float dt)
    {
        if (particles.Count == 0)
        {
            return;
        }
        // Worked out again only once the system turned: most bursts ride on food that moves but never turns.
        var turn = Transform.WorldRotationVersion;
        if (turn != inverseRotationVersion)
        {
            inverseRotationVersion = turn;
            inverseRotation = Quaternion.Inverse(Transform.Rotation);
        }
        var localGravity = Vector3.Transform(Gravity, inverseRotation) * dt;
        // The living close up in their order in one pass: removing each dead one alone moves the rest every time.
        var live = CollectionsMarshal.AsSpan(particles);
        var kept = 0;
        for (var i = 0; i < live.Length; i++)
        {
            ref var p = ref live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity += localGravity;
            p.Position += p.Velocity * dt;
            if (kept != i)
            {
                live[kept] = p;
            }
            kept++;
        }
        CollectionsMarshal.SetCount(particles, kept);
    }

    private void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            particles.Add(new Particle
            {
                Position = EmitRadius > 0f ? RandomDirection(180f) * EmitRadius * Next() : Vector3.Zero,
                Velocity = RandomDirection(ConeAngle) * StartSpeed.Lerp(Next()),
                Lifetime = Math.Max(StartLifetime.Lerp(Next()), 0.01f),
                StartSize = StartSize.Lerp(Next()),
                Color = StartColor.Scaled(1f + ColorVariation * (2f * Next() - 1f)),
            });
        }
    }

    /// <summary>A number in [0, 1).</summary>
    private float Next()
    {
        randomState ^= randomState << 13;
        randomState ^= randomState >> 17;
        randomState ^= randomState << 5;
        return (randomState >> 8) / 16777216f;
    }

    // A direction within the cone about +z, spread evenly over the cone's cap.
    private Vector3 RandomDirection(float halfAngleDegrees)
    {
        var cosMax = MathF.Cos(halfAngleDegrees * MathF.PI / 180f);
        var z = 1f - Next() * (1f - cosMax);
        var ring = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var angle = Next() * MathF.Tau;
        return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
    }
}
