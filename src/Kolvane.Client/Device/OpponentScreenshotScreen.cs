/*
 * Fills the popup text with the opponent's name from the intent on loading, and closes on click.
 */
using Kolvane.Engine.UI;
using Ostrand.UI;

namespace Kolvane.Device;

/// <summary>The opponent took a screenshot of a game with the player.</summary>
public class OpponentScreenshotScreen : UIScreen<OpponentScreenshotIntent>
{
    public Text? message;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        // A missing intent or an empty name gives "Your opponent took a screenshot of your game."
        var name = Intent?.Username is { Length: > 0 } n ? n : "Your opponent";
        if (message is not null)
        {
            message.Value = name + " took a screenshot of your game.";
        }
    }

    public void OnClickClose() => Close();
}

public sealed record OpponentScreenshotIntent(long OpponentId, string? Username);
