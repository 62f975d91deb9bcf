using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;

/// <summary>
/// Flies the live particles of the emitter on its object towards a target found by tag (e.g. coins flying to the
/// score), and forwards the emitter's particle-born and particle-died notifications.
/// </summary>
public class ParticleAttractor : Component
{
    public string tagName = string.Empty;
    public float speed = 2.5f;
    public readonly UiEvent onParticleBorn = new();
    public readonly UiEvent onParticleDied = new();

    protected ParticleEmitter? ps;
    protected Particle[] particles = [];
    protected ParticleAttractorTarget? optionalTargetComponent;
    protected int numParticlesAlive;
    /// <summary>The emitter whose lifetime events are forwarded.</summary>
    protected ParticleEmitter? events;
    protected SceneObject? targetObject;

    public const string MissingTargetFormat = "ParticleAttractor: Could not find object with Tag '{0}'";

    /// <summary>The object the particles fly to.</summary>
    public SceneObject? TargetObject => targetObject;

    /// <summary>The number of particles alive after the last frame.</summary>
    public int ParticlesAlive => numParticlesAlive;

    protected override void Awake() => events = GetComponent<ParticleEmitter>();

    protected override void OnEnable()
    {
        if (events is null)
        {
            return;
        }

        events.ParticleBorn += OnBorn;
        events.ParticleDied += OnDied;
    }

    protected override void OnDisable()
    {
        if (events is null)
        {
            return;
        }

        events.ParticleBorn -= OnBorn;
        events.ParticleDied -= OnDied;
    }

    private void OnBorn(int index) => onParticleBorn.Invoke();

    private void OnDied(Particle particle) => onParticleDied.Invoke();

    protected override void Start()
    {
        ps = GetComponent<ParticleEmitter>();
        // The emitter simulates in world (canvas) space already.
        particles = new Particle[Math.Max(1, ps?.Settings.MaxParticles ?? 1)];
        targetObject = string.IsNullOrEmpty(tagName) ? null : Scene.FindWithTag(tagName);
        if (targetObject is null)
        {
            Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingTargetFormat, tagName), LogGroups.UI);
            Enabled = false;
            return;
        }

        optionalTargetComponent = targetObject.GetComponent<ParticleAttractorTarget>();
    }

    protected override void LateUpdate()
    {
        if (ps is null || !ps.SceneObject.ActiveInHierarchy || targetObject is not { IsAlive: true })
        {
            return;
        }

        var target = targetObject.GetComponent<RectTransform>() is { } rt ? rt.Position : Vector2.Zero;
        if (particles.Length < ps.Settings.MaxParticles)
        {
            particles = new Particle[ps.Settings.MaxParticles];
        }

        numParticlesAlive = ps.GetParticles(particles);
        var t = speed * Scene.Time.DeltaTime;
        for (var i = 0; i < numParticlesAlive; i++)
        {
            ref var p = ref particles[i];
            p.Position = Vector2.Lerp(p.Position, target, t);
        }

        ps.SetParticles(particles.AsSpan(0, numParticlesAlive));
    }

    /// <summary>
    /// Makes <paramref name="newTargetObject"/> the target, after every live particle has died when
    /// <paramref name="waitUntilAllParticlesAreDead"/> (looked at every 50 ms). The target component is not re-read.
    /// </summary>
    public async Task SetTargetObject(SceneObject? newTargetObject, bool waitUntilAllParticlesAreDead)
    {
        if (waitUntilAllParticlesAreDead)
        {
            while (IsAlive && (ps?.ParticleCount ?? 0) > 0)
            {
                await Scene.Delay(50);
            }
        }

        targetObject = newTargetObject;
    }

    /// <summary>Tells the target that a particle arrived; a target without a <see cref="ParticleAttractorTarget"/> is skipped.</summary>
    public void HitTarget() => optionalTargetComponent?.Hit();
}

/// <summary>The receiving end of a <see cref="ParticleAttractor"/>.</summary>
public class ParticleAttractorTarget : Component
{
    public readonly UiEvent onHitEvent = new();
    public Action? onHitAction;

    public void Hit()
    {
        onHitAction?.Invoke();
        onHitEvent.Invoke();
    }
}
