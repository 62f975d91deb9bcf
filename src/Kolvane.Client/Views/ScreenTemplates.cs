using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.UI.Theme;
using Kolvane.Views.Daily;
using Kolvane.Views.Ratings;
using Ostrand.UI;

namespace Kolvane.Views;

/// <summary>The authored values the screen templates need from the scene's settings.</summary>
public sealed class ScreenTemplateSettings
{
    /// <summary>The store address of the update screen.</summary>
    public string UpdateUrl { get; init; } = string.Empty;

    /// <summary>Opens addresses through the platform's safe opener.</summary>
    public Func<string, bool>? OpenUrl { get; init; }
}

/// <summary>Common parts of screen templates: the root rectangle, the fade group, the background, the animator.</summary>
public static class ScreenShell
{
    /// <summary>
    /// Makes <paramref name="root"/> a full screen: stretched over the navigator, a canvas group for fading, the
    /// screen component (with <paramref name="init"/> run before its Awake) and, unless <paramref name="background"/>
    /// is false, the game's background. Call <see cref="FinishFullScreen"/> after adding the views.
    /// </summary>
    public static T FullScreen<T>(SceneObject root, Action<T>? init = null, bool background = true) where T : UIScreenWithoutIntent, new()
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<T>(init);
        if (background)
        {
            UiKit.ScreenBackground(root);
        }

        return screen;
    }

    /// <summary>Adds the standard full-screen open and close animations.</summary>
    public static T FinishFullScreen<T>(T screen, RectTransform? content = null) where T : UIScreenWithoutIntent
    {
        ScreenAnimations.FullScreen(screen, screen.GetComponent<CanvasGroup>()!, content);
        return screen;
    }

    /// <summary>A centred white card holding a vertical stack, for simple screens.</summary>
    public static Image CenterCard(SceneObject root, float width = 900)
    {
        var card = UiKit.Card(root, "Card");
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(width, 400));
        var v = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(64, 64, 72, 72);
        v.Spacing = Spacing.M;
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = TextAnchor.UpperCenter;
        card.SceneObject.AddComponent<ContentSizeFitter>(f => { f.VerticalFit = FitMode.PreferredSize; f.FitWithinParent = true; });
        return card;
    }

    /// <summary>A badge centred in a layout row of its own.</summary>
    public static Image BadgeRow(SceneObject parent, IconKind kind, Color color, float size = 150, bool round = true)
    {
        var row = UiKit.Rect(parent, "BadgeRow");
        UiKit.Sized(row, height: size);
        var badge = UiKit.Badge(row.SceneObject, "Badge", kind, color, size, round);
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return badge;
    }
}

/// <summary>The screen templates of the client, registered with the scene's <see cref="UIScreenFactory"/>.</summary>
public static class ScreenTemplates
{
    /// <summary>Every screen template, for <see cref="UIScreenFactory.ScreenTemplates"/>.</summary>
    public static ITemplate[] All(ScreenTemplateSettings settings) =>
    [
        Title(),
        Update(settings),
        Popup(),
        .. BoardViews.All(),
        .. DailyViews.All(),
        .. TutorialViews.All(),
        .. ResultViews.All(),
        .. RewardViews.All(),
        .. Lobby.LobbyTemplates.All(),
        .. Kolvane.Ads.AdsComposition.Templates(),
        .. DeviceViews.All(),
        .. RatingViews.All(),
        .. Lobby.DisplaySettingsTemplates.All(),
    ];

    public static Template<TitleScreen> Title() => new("TitleScreen", root =>
    {
        var screen = ScreenShell.FullScreen<TitleScreen>(root, background: false);
        // Its own canvas draws it above the screens pushed later until the application switches that off.
        root.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortingOrder = TitleScreen.OverrideSortOrder;
        });
        var art = UiKit.Rect(root, "Artwork").Stretch().SceneObject.AddComponent<TitleArtwork>();
        screen.artwork = art;
        return ScreenShell.FinishFullScreen(screen);
    });

    public static Template<UpdateScreen> Update(ScreenTemplateSettings settings) => new("UpdateScreen", root =>
    {
        var screen = ScreenShell.FullScreen<UpdateScreen>(root, s =>
        {
            s.AndroidBackClosesScreen = false;
            s.updateUrlAndroid = settings.UpdateUrl;
            s.updateUrlIos = settings.UpdateUrl;
            s.OpenUrl = settings.OpenUrl;
        });
        var card = ScreenShell.CenterCard(root);
        ScreenShell.BadgeRow(card.SceneObject, IconKind.Sparkle, Palette.Gold, 160);
        UiKit.Label(card.SceneObject, "Title", "Update required", Typography.Headline, Palette.Ink, TextAnchor.MiddleCenter);
        UiKit.Label(card.SceneObject, "Message", "A new version of Kolvane is out. Install it to keep playing your duels.",
            Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        UiKit.Sized(UiKit.Rect(card.SceneObject, "Gap"), height: Spacing.S);
        var button = UiKit.Button(card.SceneObject, "UpdateButton", "Update now", ButtonVariant.Primary);
        UiKit.Sized(button.Button, height: UiKit.ButtonHeight);
        button.Button.OnClick.AddListener(screen.OnClickUpdate);
        return ScreenShell.FinishFullScreen(screen, card.RectTransform);
    });

    /// <summary>The standard yes/no popup (<see cref="SimplePopup"/>): transparent, over the screen below.</summary>
    public static Template<SimplePopup> Popup() => new("SimplePopup", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<SimplePopup>(p => p.Transparent = true);
        var parts = PopupKit.Build(root, "Warning", string.Empty, "Yes", "No");
        popup.title = parts.Title;
        popup.text = parts.Message;
        popup.yesButtonText = parts.Yes.Label;
        popup.noButtonText = parts.No.Label;
        popup.yesButton = parts.Yes.Button.SceneObject;
        popup.noButton = parts.No.Button.SceneObject;
        parts.Yes.Button.OnClick.AddListener(popup.YesButtonClicked);
        parts.No.Button.OnClick.AddListener(popup.NoButtonClicked);
        ScreenAnimations.Popup(popup, parts.Backdrop, parts.CardGroup, parts.Card.RectTransform);
        return popup;
    });
}
