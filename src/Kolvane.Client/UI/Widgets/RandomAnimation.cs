/*
 * Keeps one routine alive between enabling and disabling, held in loop: OnEnable starts it,
 * OnDisable stops it, and each pass waits, checks that the component is still active and calls
 * PlayAnimation.
 */
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Scheduling;

/// <summary>From every enabling, forever: waits a random time in [<see cref="minTime"/>, <see cref="maxTime"/>], then plays the default clip.</summary>
public class RandomAnimation : Component
{
    public float minTime = 1f;
    public float maxTime = 3f;
    public ClipPlayer? animationComponent;

    /// <summary>The random source (seedable for tests).</summary>
    public Random Random { get; set; } = Random.Shared;

    private Routine? loop;

    protected override void OnEnable()
    {
        animationComponent ??= GetComponent<ClipPlayer>();
        // Stops an earlier loop first, so that one runs at a time.
        StopRoutine(loop);
        loop = StartRoutine(async () =>
        {
            while (true)
            {
                // Sorting the two bounds lets them be set either way round: 3 and 1 still give a
                // wait between 1 and 3.
                var lo = Math.Min(minTime, maxTime);
                var hi = Math.Max(minTime, maxTime);
                await Wait.Seconds(this, lo + (hi - lo) * Random.NextSingle());
                if (!IsActiveAndEnabled)
                {
                    return;
                }

                PlayAnimation();
            }
        });
    }

    protected override void OnDisable()
    {
        StopRoutine(loop);
        loop = null;
    }

    public void PlayAnimation()
    {
        if (animationComponent is null)
        {
            return;
        }

        _ = animationComponent.Play();
    }
}
