/*
 * Draws a rating history as columns and dots and shows it on a profile card with the rating
 * itself. ProfileRatingCard listens to RatingsManager while enabled, shows the rating it already
 * knows, asks for a new one, and hands the history to RatingHistoryPlot.Set. The plot keeps the
 * latest games in two parallel arrays and places one pair of images per game. LateUpdate lays it
 * out again when the rectangle's size differs from the one last used.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Domain.Ratings;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;

namespace Kolvane.Screens.Ratings;

/// <summary>
/// A small plot of a rating's history: one column per rated game, oldest on the left, its height the rating after
/// the game between the lowest and highest of the plot, topped with a dot (green when the game gained, red when it
/// lost). It lays itself out in its own rectangle whenever the values or the rectangle change.
/// </summary>
public class RatingHistoryPlot : Component
{
    /// <summary>
    /// Also fixes the width of a column's slot, so columns keep their spacing however short the
    /// history is.
    /// </summary>
    public const int MaxPoints = 30;

    public Color columnColor = Color.White;
    public Color gainColor = Color.White;
    public Color lossColor = Color.White;
    public Text? lowText;
    public Text? highText;

    /// <summary>
    /// A pool that grows and does not shrink: pair i belongs to values[i], and pairs beyond the
    /// values are hidden for later use.
    /// </summary>
    private readonly List<(Image Column, Image Dot)> marks = new();
    /// <summary>
    /// values and changes come from the same games and have equal length; Layout indexes both with
    /// one i.
    /// </summary>
    private int[] values = [];
    private int[] changes = [];
    private Vector2 laidOutFor;

    /// <summary>The ratings plotted, oldest first.</summary>
    public IReadOnlyList<int> Values => values;

    public void Set(IEnumerable<RatingChangeData> history)
    {
        // Keeps the end of the sequence in its order, so the caller must pass the oldest game
        // first.
        var last = history.TakeLast(MaxPoints).ToArray();
        values = last.Select(h => h.Rating).ToArray();
        changes = last.Select(h => h.Change).ToArray();
        // Forgets the old size, so if Layout finds no rectangle now, LateUpdate tries again once
        // one with a size appears.
        laidOutFor = default;
        Layout();
    }

    protected override void LateUpdate()
    {
        // Compares with the size used last, so an unchanged rectangle costs one comparison per
        // frame and no layout.
        if (GetComponent<RectTransform>() is { } rt && rt.Rect.Size != laidOutFor)
        {
            Layout();
        }
    }

    private void Layout()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        var size = rt.Rect.Size;
        // Recorded before the early return below, so an empty plot or a rectangle without area is
        // not laid out again each frame.
        laidOutFor = size;
        // Creates just the missing pairs. Both names use the count before the pair is added,
        // giving Column0 with Dot0.
        while (marks.Count < values.Length)
        {
            var column = UiFactory.CreateImage(SceneObject, "Column" + marks.Count, columnColor, 6);
            // Keeps the marks from taking pointer input meant for what lies behind them.
            column.RaycastTarget = false;
            var dot = UiFactory.CreateImage(SceneObject, "Dot" + marks.Count, gainColor);
            dot.Circle = true;
            dot.RaycastTarget = false;
            marks.Add((column, dot));
        }

        for (var i = 0; i < marks.Count; i++)
        {
            marks[i].Column.SceneObject.SetActive(i < values.Length);
            marks[i].Dot.SceneObject.SetActive(i < values.Length);
        }

        // Without values Min and Max would throw, and without area there is nothing to place, so
        // the labels are emptied instead.
        if (values.Length == 0 || size.X <= 0 || size.Y <= 0)
        {
            if (lowText is not null)
            {
                lowText.Value = string.Empty;
            }

            if (highText is not null)
            {
                highText.Value = string.Empty;
            }

            return;
        }

        var low = values.Min();
        var high = values.Max();
        // A flat history still shows as a line in the middle.
        var span = Math.Max(20, high - low);
        // Centres the ratings when the span was widened to 20. A flat 1500 gives floor 1490, and
        // (1500 - 1490) / 20 is half height; 1500 and 1510 give floor 1495 and sit at a quarter
        // and three quarters. From a spread of 20 upwards, floor equals low.
        var floor = low - (span - (high - low)) / 2f;
        if (lowText is not null)
        {
            lowText.Value = low.ToString(CultureInfo.InvariantCulture);
        }

        if (highText is not null)
        {
            highText.Value = high.ToString(CultureInfo.InvariantCulture);
        }

        const float dotSize = 22;
        var slot = size.X / MaxPoints;
        // Columns fill 45% of their slot but are at least 6 wide: a plot 300 wide has slots of 10,
        // where 4.5 becomes 6.
        var columnWidth = Math.Max(6, slot * 0.45f);
        // Leaves half a dot free at the bottom and at the top, so the lowest and highest dots are
        // not cut off.
        var usable = size.Y - dotSize;
        // The newest game sits at the right edge; a short history leaves the left open.
        var start = size.X - values.Length * slot;
        // In a plot 300 wide, five games start at 250, and their centres run from 255 to 295.
        for (var i = 0; i < values.Length; i++)
        {
            var height = dotSize / 2 + usable * (values[i] - floor) / span;
            var x = start + i * slot + slot / 2;
            var (column, dot) = marks[i];
            column.RectTransform.AnchorMin = Vector2.Zero;
            column.RectTransform.AnchorMax = Vector2.Zero;
            // The pivot at the bottom centre makes the column grow upwards from the lower edge,
            // with its top at the dot's centre.
            column.RectTransform.Pivot = new Vector2(0.5f, 0);
            column.RectTransform.AnchoredPosition = new Vector2(x, 0);
            column.RectTransform.SizeDelta = new Vector2(columnWidth, height);
            dot.RectTransform.AnchorMin = Vector2.Zero;
            dot.RectTransform.AnchorMax = Vector2.Zero;
            dot.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            dot.RectTransform.AnchoredPosition = new Vector2(x, height);
            dot.RectTransform.SizeDelta = new Vector2(dotSize, dotSize);
            // A game that left the rating unchanged takes the gain colour.
            dot.Color = changes[i] >= 0 ? gainColor : lossColor;
        }
    }
}

/// <summary>The profile's rating card: the rating, rank and games, the history plot and the way to the leaderboards.</summary>
public class ProfileRatingCard : Component
{
    public Text? ratingText;
    public Text? detailText;
    public RatingHistoryPlot? plot;
    public SceneObject? emptyHint;
    public Ostrand.UI.UIScreenWithoutIntent? screen;

    /// <summary>
    /// Held so that OnDisable unsubscribes from the same manager that OnEnable subscribed to.
    /// </summary>
    private RatingsManager? ratings;

    protected override void OnEnable()
    {
        base.OnEnable();
        ratings = RatingsManager.Require(Scene);
        if (ratings is not null)
        {
            // Subscribed before the request below, so its answer reaches Fill. The known rating
            // fills the card in the meantime.
            ratings.OnOwnRating += Fill;
            if (ratings.Own is { } own)
            {
                Fill(own);
            }

            ratings.RequestOwnRating();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (ratings is not null)
        {
            ratings.OnOwnRating -= Fill;
        }

        ratings = null;
    }

    /// <summary>
    /// Serves both the known rating and later answers. A response without a rating is ignored, so
    /// the card keeps what it showed.
    /// </summary>
    public void Fill(RatingResponse r)
    {
        var rating = r.Rating;
        if (rating is null)
        {
            return;
        }

        if (ratingText is not null)
        {
            ratingText.Value = rating.Rating.ToString(CultureInfo.InvariantCulture);
        }

        if (detailText is not null)
        {
            // A rated player reads like "#12 all time · ±65 · 40 rated games", with "Unranked" in
            // place of a rank of 0 or less. The games count is joined to this case alone; the
            // provisional text has none.
            detailText.Value = !rating.Rated
                ? "Provisional · finish a duel against a person to be rated"
                : string.Format(CultureInfo.InvariantCulture, "{0} · ±{1}", rating.Rank > 0 ? "#" + rating.Rank.ToString(CultureInfo.InvariantCulture) + " all time" : "Unranked",
                    rating.Deviation) + " · " + RatingTexts.Games(rating.Games);
        }

        // A missing history counts as empty: the plot hides its marks and the hint appears.
        plot?.Set(r.History ?? []);
        emptyHint?.SetActive((r.History ?? []).Length == 0);
    }

    public void OnClickLeaderboard() => screen?.Navigation.Push<LeaderboardScreen>(animated: true);
}
