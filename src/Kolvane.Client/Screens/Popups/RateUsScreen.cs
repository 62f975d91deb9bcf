/*
 * Asks for a rating and, on acceptance, closes itself and hands the texts and store address to
 * ReviewRequest. Opening it already sets the win threshold to 5, whatever the player answers.
 */
using Kolvane.Screens.Common;
using Ostrand.UI;

namespace Kolvane.Screens.Popups;

/// <summary>The rating request of the first-visit sequence.</summary>
public class RateUsScreen : UIScreen<EmptyIntent>
{
    public static string rateUsTitle = "Worth 5 stars?";
    public static string rateUsMessage = "If you like the game, please consider giving us a 5 star rating. Doing so would ensure other players to discover and enjoy the game. Thank you!";
    public static string yesButton = "Yes";
    public static string noButton = "No, thank you";
    public static string laterButton = "Maybe later";

    /// <summary>The app's store page (a setting).</summary>
    public string androidStoreUrl = string.Empty;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        // The next request waits for five more wins.
        KolvaneApplication.Require(Scene).RateUsWinsCount = 5;
    }

    public void OnClickRateUs()
    {
        // Cleared only on this path, so the main menu stops asking; after a plain close the flag
        // stays set and the request can return.
        KolvaneApplication.Require(Scene).IsNeedRateUs = false;
        var services = LobbyServices.For(Scene);
        var storeUrl = androidStoreUrl.Length > 0 ? androidStoreUrl : services.StoreUrl;
        // Read before Close so that the request below does not depend on the closed screen's
        // Scene.
        var scene = Scene;
        Close();
        ReviewRequest.Request(scene, rateUsTitle, rateUsMessage, yesButton, laterButton, noButton, storeUrl);
    }

    public void OnClickClose() => Close();
}
