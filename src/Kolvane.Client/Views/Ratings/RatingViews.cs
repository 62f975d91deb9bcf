/*
 * Builds the leaderboard screen and lists the rating templates for registration. The leaderboard
 * is laid out from top to bottom in fixed coordinates on a 1080-wide canvas: tabs, the player's
 * own card, one page of reusable rows, then the pager. Labels and buttons that change with the
 * data are stored in fields of LeaderboardScreen, and clicks go back to that screen's methods, so
 * no ranking data is read here. ScreenShell.FullScreen has to come first, because it supplies the
 * screen all the wiring needs, and FinishFullScreen closes the build with the filled content.
 */
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.Ratings;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand.UI;

namespace Kolvane.Views.Ratings;

/// <summary>Templates of the rating screens: the leaderboards, the profile's rating card and the result's rating line.</summary>
public static partial class RatingViews
{
    public static ITemplate[] All() => [Leaderboard(), Replay()];

    /// <summary>
    /// Usable width between the two screen margins; the tabs, own card, rows and pager all derive
    /// from it.
    /// </summary>
    private const float Width = 1080 - 2 * Spacing.ScreenMargin;

    public static Template<LeaderboardScreen> Leaderboard() => new("LeaderboardScreen", root =>
    {
        var screen = ScreenShell.FullScreen<LeaderboardScreen>(root);
        var (_, _, back) = LobbyKit.TopBar(root, "Leaderboard", IconKind.Back);
        back?.Button.OnClick.AddListener(screen.OnAndroidBackPressed);
        var content = UiKit.Rect(root, "Content").Stretch();
        var c = content.SceneObject;

        // Tabs: a sunken strip with a white pill under the selected one.
        var strip = UiKit.Surface(c, "Tabs", Palette.SurfaceSunken, Radius.Pill, Elevation.None);
        strip.RectTransform.TopLeft(Spacing.ScreenMargin, 240, Width, 112);
        string[] names = ["All time", "This week", "Friends", "Friends · week"];
        // The strip keeps 8 units of padding at each end, hence the 16. With a Width of 1000 each
        // tab would get 246, and the fourth would run from 746 to 992.
        var tabWidth = (Width - 16) / names.Length;
        var marks = new SceneObject[names.Length];
        var labels = new Text[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var tab = UiKit.Rect(strip.SceneObject, "Tab" + i).TopLeft(8 + i * tabWidth, 8, tabWidth, 96);
            // This clear image fills the tab and carries the button, so the whole tab area takes
            // the click and not just its text. The pill above it has its raycast turned off so
            // that it can't catch the click instead.
            var hit = UiFactory.CreateImage(tab.SceneObject, "Hit", Color.Clear);
            hit.RectTransform.Stretch();
            var mark = UiKit.Surface(tab.SceneObject, "Selected", Palette.Surface, Radius.Pill, Elevation.Low);
            mark.RaycastTarget = false;
            mark.RectTransform.Stretch();
            marks[i] = mark.SceneObject;
            var label = UiKit.Label(tab.SceneObject, "Label", names[i], Typography.Caption, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
            label.RectTransform.Stretch(8, 0, 8, 0);
            labels[i] = label;
            var button = hit.SceneObject.AddComponent<Button>();
            // A for loop shares one variable between its passes, so a lambda capturing i would see
            // its final value, 4, on every tab. The copy gives each listener its own number.
            var index = i;
            button.OnClick.AddListener(() => screen.OnClickTab(index));
        }

        // Both arrays and the number passed to OnClickTab follow the order of names, 0 for "All
        // time" up to 3 for "Friends · week". Reordering names changes what each number means to
        // the screen.
        screen.tabMarks = marks;
        screen.tabLabels = labels;

        // The player's own standing.
        var own = UiKit.Surface(c, "Own", Palette.Player, Radius.Card, Elevation.Medium);
        own.Gradient = GradientDirection.Vertical;
        own.GradientColor = Palette.PlayerDark;
        own.RectTransform.TopLeft(Spacing.ScreenMargin, 392, Width, 150);
        var ownButton = own.SceneObject.AddComponent<Button>(b => b.Transition = TransitionKind.None);
        ownButton.OnClick.AddListener(screen.OnClickOwnRank);
        var trophy = UiFactory.CreateImage(own.SceneObject, "Badge", Color.White.WithAlpha(0.18f));
        trophy.Circle = true;
        trophy.RaycastTarget = false;
        trophy.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        LobbyKit.Glyph(trophy.SceneObject, "Glyph", IconKind.Trophy, Palette.Gold, 56);
        screen.ownRank = UiKit.Label(own.SceneObject, "Rank", string.Empty, Typography.Subtitle, Palette.OnStrong, TextAnchor.MiddleLeft, wrap: false);
        // The text starts at 168, which is 32 past the trophy's end at 40 + 96. Of the card's 150
        // height this label takes 65 and the points label 56, with 5 between them.
        screen.ownRank.RectTransform.Stretch(168, 75, 24, 10);
        screen.ownPoints = UiKit.Label(own.SceneObject, "Points", string.Empty, Typography.Caption, Palette.PlayerSoft, TextAnchor.MiddleLeft, wrap: false);
        screen.ownPoints.Overflow = TextOverflow.Ellipsis;
        screen.ownPoints.RectTransform.Stretch(168, 14, 24, 80);

        // The rows of one page.
        const float rowHeight = 104;
        const float top = 580;
        // The row count is fixed when the screen is built, and the pager's position below is
        // computed from it.
        var rows = new LeaderboardRow[LeaderboardScreen.PageSize];
        for (var i = 0; i < rows.Length; i++)
        {
            var card = UiKit.Surface(c, "Row" + i, Palette.Surface, Radius.Large, Elevation.Low);
            card.RaycastTarget = false;
            // Rows repeat every 118 units, the height of 104 plus a gap of 14: the first is at
            // 580, the second at 698.
            card.RectTransform.TopLeft(Spacing.ScreenMargin, top + i * (rowHeight + 14), Width, rowHeight);
            var row = card.SceneObject.AddComponent<LeaderboardRow>(r =>
            {
                r.idleColor = Palette.Surface;
                r.ownColor = Palette.PlayerTint;
            });
            row.background = card;
            var disc = UiFactory.CreateImage(card.SceneObject, "RankDisc", i < 3 ? Palette.Gold.WithAlpha(0.28f) : Palette.SurfaceSunken);
            disc.Circle = true;
            disc.RaycastTarget = false;
            disc.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
            row.rank = UiKit.Label(disc.SceneObject, "Rank", "1", Typography.Small, i < 3 ? Palette.GoldDark : Palette.InkSoft, TextAnchor.MiddleCenter, wrap: false);
            row.rank.RectTransform.Stretch();
            row.name = UiKit.Label(card.SceneObject, "Name", string.Empty, Typography.BodyStrong with { LineSpacing = 1f }, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
            row.name.Overflow = TextOverflow.Ellipsis;
            // The 260 kept free on the right is the column of the points label, which starts at
            // Width - 260.
            row.name.RectTransform.Stretch(128, 42, 260, 0);
            row.detail = UiKit.Label(card.SceneObject, "Games", string.Empty, Typography.Small, Palette.InkMuted, TextAnchor.MiddleLeft, wrap: false);
            row.detail.Bold = false;
            row.detail.RectTransform.Stretch(128, 6, 260, 58);
            row.points = UiKit.Label(card.SceneObject, "Points", string.Empty, Typography.Subtitle, Palette.PlayerText, TextAnchor.MiddleRight, wrap: false);
            row.points.RectTransform.Stretch(Width - 260, 0, 32, 0);
            rows[i] = row;
        }

        screen.rows = rows;
        // Created after the rows and placed over them, so the message is drawn in front of that
        // area.
        screen.emptyText = UiKit.Label(c, "Empty", string.Empty, Typography.Body, Palette.InkSoft, TextAnchor.MiddleCenter);
        screen.emptyText.RectTransform.TopLeft(Spacing.ScreenMargin, top + 80, Width, 160);

        // Paging.
        var pagerTop = top + rows.Length * (rowHeight + 14) + 20;
        var previous = LobbyKit.GlyphButton(c, "Previous", IconKind.Back, 112);
        previous.Rect.TopLeft(Spacing.ScreenMargin, pagerTop, 112, 112);
        previous.Button.OnClick.AddListener(screen.OnClickPrevious);
        var next = LobbyKit.GlyphButton(c, "Next", IconKind.Forward, 112);
        next.Rect.TopLeft(1080 - Spacing.ScreenMargin - 112, pagerTop, 112, 112);
        next.Button.OnClick.AddListener(screen.OnClickNext);
        screen.previousButton = previous.Button;
        screen.nextButton = next.Button;
        screen.pageText = UiKit.Label(c, "Page", string.Empty, Typography.BodyStrong, Palette.InkSoft, TextAnchor.MiddleCenter, wrap: false);
        // The inset of 130 clears the 112-wide button and leaves 18 between it and the label;
        // taking 260 off the width does the same on the other side.
        screen.pageText.RectTransform.TopLeft(Spacing.ScreenMargin + 130, pagerTop, Width - 260, 112);

        return ScreenShell.FinishFullScreen(screen, content);
    });
}
