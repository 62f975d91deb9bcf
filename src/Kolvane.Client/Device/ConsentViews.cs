/*
 * Builds the widget tree of the consent screen and the settings row that opens it. The template's
 * callback creates the GdprScreen component, fills a centre card from top to bottom, and wires the
 * buttons to the screen's own handlers. The screen owns all consent logic; this code only hands it
 * the two labels it writes to.
 */
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.Views;
using Kolvane.Views.Lobby;
using Ostrand.UI;

namespace Kolvane.Device;

/// <summary>The consent screen's template and its settings entry.</summary>
public static class ConsentViews
{
    public static Template<GdprScreen> Screen() => new("GdprScreen", root =>
    {
        var screen = ScreenShell.FullScreen<GdprScreen>(root);
        var card = ScreenShell.CenterCard(root, 920);
        ScreenShell.BadgeRow(card.SceneObject, IconKind.Sparkle, Palette.Player, 150);
        UiKit.Label(card.SceneObject, "Title", "Ads and your privacy", Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        UiKit.Label(card.SceneObject, "Text",
            "Kolvane is free because it shows ads for its own features. With your consent, ads are picked for you and carry a "
            + "random advertising ID of this install. Without it, you only get general ads and no ID is sent.",
            Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        // Starts empty because GdprScreen.Refresh writes the answer when the screen loads. Refresh
        // skips a null label, so without this assignment the answer would be missing without any
        // error.
        screen.currentAnswer = UiKit.Label(card.SceneObject, "Current", string.Empty, Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleCenter);
        var accept = LobbyKit.Button(card.SceneObject, "ContinueButton", "Personalised ads", ButtonVariant.Primary);
        accept.Button.OnClick.AddListener(screen.OnClickContinue);
        var decline = LobbyKit.Button(card.SceneObject, "DeclineButton", "Only general ads", ButtonVariant.Secondary);
        decline.Button.OnClick.AddListener(screen.OnClickDecline);
        var links = LobbyKit.Row(card.SceneObject, "Links", 100, Spacing.M);
        var privacy = LobbyKit.Button(links.SceneObject, "PrivacyButton", "Privacy", ButtonVariant.Ghost, 100);
        privacy.Button.OnClick.AddListener(screen.OnClickPrivacy);
        var reset = LobbyKit.Button(links.SceneObject, "ResetIdButton", "Reset ID", ButtonVariant.Ghost, 100);
        // Unlike the two answer buttons, whose handlers close the screen, this one leaves it open,
        // and Refresh then puts the new id into the label below.
        reset.Button.OnClick.AddListener(screen.OnClickResetId);
        screen.advertisingIdText = UiKit.Label(card.SceneObject, "AdvertisingId", string.Empty, new TextStyle(30, false), Palette.InkMuted,
            TextAnchor.MiddleCenter);
        return ScreenShell.FinishFullScreen(screen, card.RectTransform);
    });

    /// <summary>The settings' entry to the consent screen.</summary>
    public static void AddSettingsRow(SceneObject column, UIScreenWithoutIntent screen)
    {
        var row = LobbyKit.OptionRow(column, "AdsPrivacyButton", IconKind.Bell, Palette.GoldDark, "Ads and privacy",
            "Consent and your advertising ID.", 176);
        // Navigation is read from the captured settings screen at the click, not while the row is
        // being built.
        row.OnClick.AddListener(() => screen.Navigation.Push<GdprScreen>(animated: true));
    }
}
