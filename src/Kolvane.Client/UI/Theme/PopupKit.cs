using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.UI.Theme;

/// <summary>The parts of a standard popup.</summary>
public sealed record PopupParts(
    Image Backdrop,
    Image Card,
    CanvasGroup CardGroup,
    Text Title,
    Text Message,
    RectTransform ButtonRow,
    ThemedButton Yes,
    ThemedButton No);

/// <summary>
/// The standard popup: a dimmed backdrop over the whole canvas (it also swallows taps meant for the screen below),
/// a white card in the middle that grows with its text, a bold title, a softer message and one or two buttons
/// (the quiet choice on the left, the main one on the right).
/// </summary>
public static class PopupKit
{
    public const float CardWidth = 880;
    public const float BackdropAlpha = 0.62f;

    /// <summary>Builds the popup's views under <paramref name="root"/> (which should cover the canvas).</summary>
    public static PopupParts Build(SceneObject root, string title, string? message, string yesText, string noText)
    {
        var backdrop = UiFactory.CreateImage(root, "Backdrop", Palette.Scrim.WithAlpha(BackdropAlpha));
        backdrop.RectTransform.Stretch();

        var card = UiKit.Card(root, "Card", Elevation.High);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(CardWidth, 600));
        var group = card.SceneObject.AddComponent<CanvasGroup>();
        var layout = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(64, 64, 80, 64);
        layout.Spacing = Spacing.M;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        card.SceneObject.AddComponent<ContentSizeFitter>(f => { f.VerticalFit = FitMode.PreferredSize; f.FitWithinParent = true; });

        var titleText = UiKit.Label(card.SceneObject, "Title", title, Typography.Title, Palette.Ink, TextAnchor.MiddleCenter);
        var messageText = UiKit.Label(card.SceneObject, "Message", message ?? string.Empty, Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);

        // Breathing room between the text and the buttons.
        UiKit.Sized(UiKit.Rect(card.SceneObject, "Gap"), height: Spacing.S);

        var row = UiKit.Rect(card.SceneObject, "Buttons");
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = Spacing.M;
        h.ChildForceExpandHeight = true;
        UiKit.Sized(row, height: UiKit.ButtonHeight);
        var no = UiKit.Button(row.SceneObject, "No", noText, ButtonVariant.Secondary);
        var yes = UiKit.Button(row.SceneObject, "Yes", yesText, ButtonVariant.Primary);
        UiKit.Sized(no.Button, height: UiKit.ButtonHeight, flexibleWidth: 1);
        UiKit.Sized(yes.Button, height: UiKit.ButtonHeight, flexibleWidth: 1);
        return new PopupParts(backdrop, card, group, titleText, messageText, row, yes, no);
    }
}
