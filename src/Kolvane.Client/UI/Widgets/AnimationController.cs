/*
 * Plays an opening or closing clip through a clip player, registering the clip by name on first
 * use; a missing clip or player makes a request do nothing.
 */
using Kolvane.Engine;
using Kolvane.Engine.Animation;

/// <summary>Plays the open clip on every enabling (with <see cref="playOnEnable"/>) and the close clip on request.</summary>
public class AnimationController : Component
{
    public ClipPlayer? animationComponent;
    public AnimationClip? openAnimation;
    public AnimationClip? closeAnimation;
    public bool playOnEnable;

    protected override void Awake()
    {
        animationComponent ??= GetComponent<ClipPlayer>();
        if (playOnEnable && animationComponent is not null)
        {
            // Turns off the player's own automatic start, leaving OnEnable to start the open clip.
            animationComponent.PlayAutomatically = false;
        }
    }

    protected override void OnEnable()
    {
        if (playOnEnable)
        {
            PlayOpenAnimation();
        }
    }

    public void PlayOpenAnimation() => Play(openAnimation);

    public void PlayCloseAnimation() => Play(closeAnimation);

    private void Play(AnimationClip? clip)
    {
        if (clip is null || animationComponent is null)
        {
            return;
        }

        // Lookup is by name only: if another clip is already registered under this name, that one
        // plays.
        if (!animationComponent.HasClip(clip.Name))
        {
            animationComponent.AddClip(clip);
        }

        _ = animationComponent.Play(clip.Name);
    }
}
