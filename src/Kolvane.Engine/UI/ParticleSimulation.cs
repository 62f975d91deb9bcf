using System.Numerics;

namespace Kolvane.Engine.UI;

/// <summary>One live particle. Positions and velocities are in world space (canvas units, y down).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    /// <summary>Seconds left to live; the particle dies when this reaches 0.</summary>
    public float RemainingLifetime;
    public float StartLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    public float AngularVelocity;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0 ? 1 : Math.Clamp(1 - RemainingLifetime / StartLifetime, 0f, 1f);
}

/// <summary>A closed range a value is picked from uniformly.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
    public float Pick(Random random) => Min + (Max - Min) * random.NextSingle();
}

/// <summary>The settings of a particle emitter. Angles in degrees, 0 = right, clockwise on screen (-90 = up).</summary>
public sealed class ParticleSettings
{
    public int MaxParticles { get; set; } = 200;
    public FloatRange Lifetime { get; set; } = new(1, 1);
    public FloatRange StartSpeed { get; set; } = new(200, 400);
    /// <summary>Direction of the start velocity; a range of -90..-90 shoots straight up, 0..360 in every direction.</summary>
    public FloatRange Direction { get; set; } = new(0, 360);
    public FloatRange StartSize { get; set; } = new(16, 16);
    public FloatRange StartRotation { get; set; } = new(0, 0);
    public FloatRange AngularVelocity { get; set; } = new(0, 0);
    /// <summary>Radius of the disc particles are born in around the emitter.</summary>
    public float SpawnRadius { get; set; }
    /// <summary>Acceleration in canvas units per second squared; positive y pulls down.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of the velocity lost per second (0 = none).</summary>
    public float Drag { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour over life, multiplied with the start colour: from <see cref="ColorStart"/> at birth to <see cref="ColorEnd"/> at death.</summary>
    public Color ColorStart { get; set; } = Color.White;
    public Color ColorEnd { get; set; } = Color.White;
    /// <summary>Size over life as a factor of the start size.</summary>
    public float SizeStart { get; set; } = 1;
    public float SizeEnd { get; set; } = 1;
    /// <summary>Draw particles as circles (true) or squares.</summary>
    public bool Circles { get; set; } = true;
}

/// <summary>
/// The simulation behind <see cref="ParticleEmitter"/>: a fixed buffer of live particles that are emitted in bursts,
/// moved with gravity and drag, and removed when their lifetime ends. Live particles can be read and written as a span.
/// </summary>
public sealed class ParticleSimulation
{
    private Particle[] particles;

    public ParticleSimulation(ParticleSettings settings, int seed = 0)
    {
        Settings = settings;
        particles = new Particle[Math.Max(1, settings.MaxParticles)];
        Random = seed == 0 ? new Random() : new Random(seed);
    }

    public ParticleSettings Settings { get; }
    public Random Random { get; set; }
    public int Count { get; private set; }

    /// <summary>Raised once for every particle born, with its index in <see cref="Particles"/>.</summary>
    public event Action<int>? ParticleBorn;
    /// <summary>Raised once for every particle that died (before it is removed), with a copy of it.</summary>
    public event Action<Particle>? ParticleDied;

    /// <summary>The live particles; writes go straight into the simulation.</summary>
    public Span<Particle> Particles => particles.AsSpan(0, Count);

    /// <summary>Copies the live particles into <paramref name="into"/> and returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(Count, into.Length);
        particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles with <paramref name="from"/> (cut to the maximum).</summary>
    public void SetParticles(ReadOnlySpan<Particle> from)
    {
        EnsureCapacity();
        var n = Math.Min(from.Length, particles.Length);
        from[..n].CopyTo(particles);
        Count = n;
    }

    public void Clear() => Count = 0;

    /// <summary>Emits up to <paramref name="count"/> particles at <paramref name="origin"/>; returns how many were born.</summary>
    public int Emit(int count, Vector2 origin)
    {
        EnsureCapacity();
        var s = Settings;
        var born = 0;
        for (var i = 0; i < count && Count < particles.Length; i++)
        {
            var dir = s.Direction.Pick(Random) * (MathF.PI / 180f);
            var speed = s.StartSpeed.Pick(Random);
            var offset = Vector2.Zero;
            if (s.SpawnRadius > 0)
            {
                var a = Random.NextSingle() * MathF.Tau;
                var r = s.SpawnRadius * MathF.Sqrt(Random.NextSingle());
                offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            var life = MathF.Max(0.001f, s.Lifetime.Pick(Random));
            particles[Count] = new Particle
            {
                Position = origin + offset,
                Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed,
                RemainingLifetime = life,
                StartLifetime = life,
                StartSize = s.StartSize.Pick(Random),
                StartColor = s.StartColor,
                Rotation = s.StartRotation.Pick(Random),
                AngularVelocity = s.AngularVelocity.Pick(Random),
            };
            Count++;
            born++;
            ParticleBorn?.Invoke(Count - 1);
        }
        return born;
    }

    /// <summary>Ages and moves every particle by <paramref name="dt"/> seconds and removes the dead.</summary>
    public void Step(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        var s = Settings;
        var drag = s.Drag > 0 ? MathF.Max(0, 1 - s.Drag * dt) : 1;
        var i = 0;
        while (i < Count)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                var dead = p;
                dead.RemainingLifetime = 0;
                // Swap-remove keeps the buffer dense; order of particles is not meaningful.
                particles[i] = particles[Count - 1];
                Count--;
                ParticleDied?.Invoke(dead);
                continue;
            }
            p.Velocity = (p.Velocity + s.Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    /// <summary>The colour a particle is drawn with at its age.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(Settings.ColorStart, Settings.ColorEnd, p.NormalizedAge);

    /// <summary>The size a particle is drawn with at its age.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (Settings.SizeStart + (Settings.SizeEnd - Settings.SizeStart) * p.NormalizedAge);

    private void EnsureCapacity()
    {
        var max = Math.Max(1, Settings.MaxParticles);
        if (particles.Length != max)
        {
            Array.Resize(ref particles, max);
            Count = Math.Min(Count, max);
        }
    }
}
