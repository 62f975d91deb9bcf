using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Scheduling;

/// <summary>
/// Clip-driven looks of a control: an active (pressed / on) clip, a normal clip, and the enabled and disabled clips.
/// The clips are added to the clip player on the object when the component is created; the initial look is set up
/// when it starts and on every later enabling.
/// </summary>
public abstract class BaseControlAnimation : Component
{
    public AnimationClip? activeStateAnimation;
    public AnimationClip? normalStateAnimation;
    public AnimationClip? disabledAnimation;
    public AnimationClip? enabledAnimation;

    /// <summary>The clip player on the object.</summary>
    public ClipPlayer? animationComponent;

    protected bool initialized;

    protected override void Awake()
    {
        animationComponent ??= GetComponent<ClipPlayer>() ?? SceneObject.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        foreach (var clip in new[] { activeStateAnimation, normalStateAnimation, disabledAnimation, enabledAnimation })
        {
            if (clip is not null && !animationComponent.HasClip(clip.Name))
            {
                animationComponent.AddClip(clip);
            }
        }
    }

    protected override void Start()
    {
        SetupInitialState();
        initialized = true;
    }

    protected override void OnEnable()
    {
        if (initialized)
        {
            SetupInitialState();
        }
    }

    /// <summary>Shows the resting look at once (the clips sampled at their end).</summary>
    public abstract void SetupInitialState();

    /// <summary>Applies the end pose of <paramref name="clip"/> without playing it.</summary>
    protected void SampleAtEnd(AnimationClip? clip)
    {
        if (clip is null || animationComponent is null)
        {
            return;
        }

        if (!animationComponent.HasClip(clip.Name))
        {
            animationComponent.AddClip(clip);
        }

        animationComponent.Sample(clip.Name, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> by name (adding it when missing); whatever played before stops.</summary>
    protected void Play(AnimationClip? clip)
    {
        if (clip is null || animationComponent is null || !animationComponent.IsAlive)
        {
            return;
        }

        if (!animationComponent.HasClip(clip.Name))
        {
            animationComponent.AddClip(clip);
        }

        _ = animationComponent.Play(clip.Name);
    }

    /// <summary>After <paramref name="seconds"/>, plays the enabled or disabled clip for the control's state then.</summary>
    protected void PlayInteractableClipAfter(float seconds, Func<bool> interactable)
    {
        StartRoutine(async () =>
        {
            await Wait.Seconds(this, seconds);
            Play(interactable() ? enabledAnimation : disabledAnimation);
        });
    }

    protected static float LengthOf(AnimationClip? clip) => clip?.Length ?? 0f;
}
