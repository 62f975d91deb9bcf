/*
 * Builds the rating views that appear on other screens and connects them to the components that
 * fill them. ProfileRatingCard and ResultRating create a component, build labels and shapes around
 * it, and store those views in its fields before returning it. LeaderboardButton and ReplayOnTap
 * add an action to the main menu, the second on a cell that MainMenuTemplates has already built.
 * No rating is read or computed here; the values come later through the components' fields.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Ratings;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand.UI;

namespace Kolvane.Views.Ratings;

// The rating's parts on screens of their own: the profile's card, the result's line, the main menu's buttons.
public static partial class RatingViews
{
    /// <summary>
    /// Shared by the profile's plot and the result's badge, so a gain has the same colour in both.
    /// </summary>
    private static readonly Color Gain = Color.FromHex("#2BB673");

    /// <summary>The profile's rating card, added to the profile's list.</summary>
    public static ProfileRatingCard ProfileRatingCard(SceneObject content, UIScreenWithoutIntent screen)
    {
        var card = LobbyKit.Card(content, "Rating", new RectOffset(48, 48, 40, 40), Spacing.S);
        // Added before its views because the leaderboard button binds to it. Its view fields are
        // filled at the end of the method, so it must not be used before then.
        var component = card.SceneObject.AddComponent<ProfileRatingCard>(c => c.screen = screen);
        var head = LobbyKit.Row(card.SceneObject, "Head", 96, Spacing.M);
        var title = UiKit.Label(head.SceneObject, "Title", "Rating", Typography.BodyStrong, Palette.InkSoft, TextAnchor.MiddleLeft, wrap: false);
        // The title takes the free width and so pushes the 260 wide value to the right edge.
        UiKit.Sized(title, height: 96, flexibleWidth: 1);
        var value = UiKit.Label(head.SceneObject, "Value", "1500", Typography.Title, Palette.PlayerText, TextAnchor.MiddleRight, wrap: false);
        UiKit.Sized(value, width: 260, height: 96);
        var detail = UiKit.Label(card.SceneObject, "Detail", string.Empty, Typography.Caption, Palette.InkSoft, TextAnchor.MiddleLeft, wrap: false);
        detail.Overflow = TextOverflow.Ellipsis;
        UiKit.Sized(detail, height: 52);

        var frame = UiFactory.CreateImage(card.SceneObject, "Plot", Palette.SurfaceSunken, Radius.Medium);
        frame.RaycastTarget = false;
        UiKit.Sized(frame.RectTransform, height: 220);
        // The larger left inset of 110 leaves a column for the highest and lowest rating. Those
        // two labels are children of the frame, not of this area, and are handed to the plot so
        // that it can write them.
        var area = UiKit.Rect(frame.SceneObject, "Area").Stretch(110, 24, 24, 24);
        var plot = area.SceneObject.AddComponent<RatingHistoryPlot>(p =>
        {
            p.columnColor = Palette.PlayerSoft;
            p.gainColor = Gain;
            p.lossColor = Palette.Danger;
        });
        plot.highText = UiKit.Label(frame.SceneObject, "High", string.Empty, Typography.Small, Palette.InkMuted, TextAnchor.UpperLeft, wrap: false);
        plot.highText.Bold = false;
        plot.highText.RectTransform.TopLeft(20, 16, 100, 40);
        plot.lowText = UiKit.Label(frame.SceneObject, "Low", string.Empty, Typography.Small, Palette.InkMuted, TextAnchor.LowerLeft, wrap: false);
        plot.lowText.Bold = false;
        plot.lowText.RectTransform.Place(new Vector2(0, 0), new Vector2(20, 16), new Vector2(100, 40), new Vector2(0, 0));
        // Lies over the whole plot frame. The component gets it as emptyHint, so it can be
        // switched with the plot's content.
        var empty = UiKit.Label(frame.SceneObject, "Empty", "Your rated duels will show here", Typography.Caption, Palette.InkMuted, TextAnchor.MiddleCenter, wrap: false);
        empty.RectTransform.Stretch();

        var open = LobbyKit.Button(card.SceneObject, "LeaderboardButton", "Leaderboard", ButtonVariant.Secondary, glyph: IconKind.Trophy);
        open.Button.OnClick.AddListener(component.OnClickLeaderboard);

        component.ratingText = value;
        component.detailText = detail;
        component.plot = plot;
        component.emptyHint = empty.SceneObject;
        return component;
    }

    /// <summary>The result screen's rating pill (between the experience and the buttons) and its replay button (under them).</summary>
    public static ResultRatingLine ResultRating(SceneObject content, ResultScreen screen)
    {
        var pill = UiKit.Surface(content, "Rating", Palette.Surface, Radius.Pill, Elevation.Low);
        pill.RaycastTarget = false;
        pill.RectTransform.Centered(540, 1498, 560, 92);
        // The component sits on the content, not on the pill: the pill starts inactive, and a
        // component on it would be inactive too and could not bring it up.
        var line = content.AddComponent<ResultRatingLine>(l =>
        {
            l.screen = screen;
            l.gainColor = Gain;
            l.lossColor = Palette.Danger;
            l.evenColor = Palette.InkMuted;
        });
        var rating = UiKit.Label(pill.SceneObject, "Value", string.Empty, Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
        // The right inset keeps the rating clear of the change badge: 16 margin + 190 width = 206,
        // which leaves 14 of the 220.
        rating.RectTransform.Stretch(40, 0, 220, 0);
        var badge = UiFactory.CreateImage(pill.SceneObject, "Change", Gain, 30);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(190, 64), new Vector2(1, 0.5f));
        var change = UiKit.Label(badge.SceneObject, "Text", string.Empty, Typography.BodyStrong, Palette.OnStrong, TextAnchor.MiddleCenter, wrap: false);
        change.RectTransform.Stretch();
        // Hidden until the component shows it through panel, so no empty pill appears on a result
        // without a rating. The replay button is a sibling, not a child, and is unaffected.
        pill.SceneObject.SetActive(false);
        line.panel = pill.SceneObject;
        line.ratingText = rating;
        line.changeText = change;
        line.changeBadge = badge;

        var replay = LobbyKit.SmallButton(content, "WatchReplay", "Watch replay", ButtonVariant.Ghost, 420);
        replay.Rect.Centered(540, 1760, 420, LobbyKit.SmallButtonHeight);
        LobbyKit.Glyph(replay.Face.SceneObject, "Glyph", IconKind.Play, Palette.PlayerText, 44).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        // The left inset is larger than the right one, 70 against 10, which moves the label's
        // centre 30 to the right to make room for the play glyph.
        replay.Label.RectTransform.Stretch(70, 0, 10, 0);
        replay.Button.OnClick.AddListener(line.OnClickReplay);
        return line;
    }

    /// <summary>The main menu's round leaderboard button beside the game buttons.</summary>
    public static ThemedButton LeaderboardButton(SceneObject actions, UIScreenWithoutIntent screen)
    {
        var button = LobbyKit.GlyphButton(actions, "LeaderboardButton", IconKind.Trophy, 148, Palette.GoldDark);
        // Navigation is read when the button is tapped, not while the menu is being built.
        button.Button.OnClick.AddListener(() => screen.Navigation.Push<LeaderboardScreen>(animated: true));
        return button;
    }

    /// <summary>
    /// A finished game's cell in the main menu opens the game's replay when tapped (its own buttons keep theirs);
    /// a small play mark on the picture says so.
    /// </summary>
    public static OstrandButton ReplayOnTap(GameCell cell)
    {
        // Expects a cell that CellBase has prepared without a tap button of its own. CompletedCell
        // passes tappable: false for this reason, so the root ends up with one button.
        var root = cell.SceneObject;
        var hit = root.GetComponent<Image>();
        var button = root.AddComponent<OstrandButton>(b =>
        {
            b.TargetGraphic = hit;
            // The target image is fully transparent, so a colour transition would have nothing
            // useful to tint.
            b.Transition = TransitionKind.None;
        });
        button.OnClick.AddListener(cell.OpenReplay);
        // The mark is optional: without a UserImage child the cell still opens the replay, just
        // without the hint.
        if (root.FindChild("UserImage") is { } picture)
        {
            var mark = UiFactory.CreateImage(picture, "ReplayMark", Palette.Surface);
            mark.Circle = true;
            // Keeps the mark from catching the tap meant for the cell under it.
            mark.RaycastTarget = false;
            mark.OutlineWidth = 3;
            mark.OutlineColor = Palette.PlayerSoft;
            // Anchor and pivot are both the picture's lower right corner, so the 48 wide mark
            // sticks out 6 to the right and 4 below it.
            mark.RectTransform.Place(new Vector2(1, 0), new Vector2(6, -4), new Vector2(48, 48), new Vector2(1, 0));
            LobbyKit.Glyph(mark.SceneObject, "Glyph", IconKind.Play, Palette.PlayerText, 26);
        }

        return button;
    }
}
