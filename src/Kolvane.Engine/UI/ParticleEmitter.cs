using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// A simple particle system drawn in the UI: bursts (and an optional steady rate), lifetime, start velocity range,
/// gravity, colour and size over life. Particles live in world space (canvas units, y down) from their birth on, so
/// moving the emitter does not drag them along. Live particles are readable and writable through <see cref="Particles"/>
/// or <see cref="GetParticles"/>/<see cref="SetParticles"/>.
/// </summary>
public sealed class ParticleEmitter : Graphic
{
    private ParticleSimulation? simulation;
    private float emitCarry;
    private float playTime;

    public ParticleSettings Settings { get; } = new();

    /// <summary>Particles emitted by <see cref="Burst"/> (and when it starts playing, if <see cref="PlayOnEnable"/>).</summary>
    public int BurstCount { get; set; } = 20;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }

    /// <summary>How long a play lasts in seconds; 0 or less plays until stopped.</summary>
    public float Duration { get; set; }

    public bool PlayOnEnable { get; set; }

    /// <summary>Use unscaled time (keeps running while the game's time is paused).</summary>
    public bool UnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True while playing or while particles are alive.</summary>
    public bool IsRunning => IsPlaying || (simulation?.Count ?? 0) > 0;

    public int ParticleCount => simulation?.Count ?? 0;

    public ParticleSimulation Simulation => simulation ??= NewSimulation();

    /// <summary>The live particles; writes change them.</summary>
    public Span<Particle> Particles => Simulation.Particles;

    public int GetParticles(Span<Particle> into) => Simulation.GetParticles(into);

    public void SetParticles(ReadOnlySpan<Particle> from) => Simulation.SetParticles(from);

    /// <summary>Raised for every particle born (its index) and every particle that died.</summary>
    public event Action<int>? ParticleBorn
    {
        add => Simulation.ParticleBorn += value;
        remove => Simulation.ParticleBorn -= value;
    }

    public event Action<Particle>? ParticleDied
    {
        add => Simulation.ParticleDied += value;
        remove => Simulation.ParticleDied -= value;
    }

    private ParticleSimulation NewSimulation() => new(Settings);

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <summary>The emitter's world position (its pivot).</summary>
    public Vector2 Origin => RectTransform.Position;

    /// <summary>Emits <see cref="BurstCount"/> particles now.</summary>
    public int Burst() => Emit(BurstCount);

    public int Emit(int count) => Simulation.Emit(count, Origin);

    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        emitCarry = 0;
        Burst();
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            simulation?.Clear();
        }
    }

    public void Clear() => simulation?.Clear();

    protected override void Update()
    {
        Step(UnscaledTime ? Scene.Time.UnscaledDeltaTime : Scene.Time.DeltaTime);
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds (called every frame).</summary>
    public void Step(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        if (IsPlaying)
        {
            playTime += dt;
            if (EmissionRate > 0)
            {
                emitCarry += EmissionRate * dt;
                var n = (int)emitCarry;
                emitCarry -= n;
                if (n > 0)
                {
                    Emit(n);
                }
            }
            if (Duration > 0 && playTime >= Duration)
            {
                IsPlaying = false;
            }
        }
        simulation?.Step(dt);
    }

    public override void Draw(in DrawContext ctx)
    {
        var sim = simulation;
        if (sim is null || sim.Count == 0)
        {
            return;
        }

        var scale = ctx.Scale.X;
        var tint = EffectiveColor;
        var circles = Settings.Circles;
        foreach (ref readonly var p in sim.Particles)
        {
            var color = ctx.Tint(sim.ColorOf(p) * tint);
            if (color.A <= 0)
            {
                continue;
            }

            var size = sim.SizeOf(p) * scale;
            if (size <= 0)
            {
                continue;
            }

            if (circles)
            {
                ctx.List.CircleSector(p.Position, size / 2f, 0, 360, color);
            }
            else
            {
                ctx.List.Rect(new RectF(p.Position.X - size / 2f, p.Position.Y - size / 2f, size, size), color, 0, 0, default, p.Rotation);
            }
        }
    }

    /// <summary>Particles fly outside the emitter's rectangle.</summary>
    public override bool CullOutsideClip => false;

    public override bool HitTest(Vector2 worldPoint, in Matrix3x2 world, Vector2 size, Vector2 pivot) => false;
}
