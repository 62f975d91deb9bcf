using Kolvane.Engine;
using Kolvane.Engine.Animation;

/// <summary>Plays the clip player's default clip from its start.</summary>
public class AnimationPlayer : Component
{
    public ClipPlayer? animation;

    public void Play()
    {
        var player = animation ??= GetComponent<ClipPlayer>();
        if (player is null)
        {
            return;
        }

        player.Stop();
        _ = player.Play();
    }
}
