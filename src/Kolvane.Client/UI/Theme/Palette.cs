using Kolvane.Engine;

namespace Kolvane.UI.Theme;

/// <summary>
/// The colours of the game. The player is blue and the opponent orange everywhere (a pair that stays apart for the
/// common kinds of colour blindness); correct, wrong and the selection states add a shape cue on top of colour
/// (outline, badge, icon), so that no state is told only by hue. Text colours keep at least 4.5:1 contrast on the
/// surfaces they are used on.
/// </summary>
public static class Palette
{
    // ---- text
    /// <summary>Primary text (15:1 on white).</summary>
    public static readonly Color Ink = Color.FromHex("#1E2340");
    /// <summary>Secondary text (6:1 on white).</summary>
    public static readonly Color InkSoft = Color.FromHex("#5B6285");
    /// <summary>Hints and captions on white (large text only).</summary>
    public static readonly Color InkMuted = Color.FromHex("#8A90AD");
    /// <summary>Text on strong colours.</summary>
    public static readonly Color OnStrong = Color.White;

    // ---- background and surfaces
    public static readonly Color BackgroundTop = Color.FromHex("#EEF1FF");
    public static readonly Color BackgroundBottom = Color.FromHex("#DDE3FA");
    /// <summary>Behind the canvas where the window is wider or taller than it: the middle of the screens' background.</summary>
    public static readonly Color LetterboxBackground = Color.Lerp(BackgroundTop, BackgroundBottom, 0.5f);
    public static readonly Color Surface = Color.White;
    public static readonly Color SurfaceSunken = Color.FromHex("#F3F5FD");
    public static readonly Color Line = Color.FromHex("#E1E5F2");
    public static readonly Color LineStrong = Color.FromHex("#B7BFD6");
    /// <summary>The dimmed backdrop behind popups (alpha applied by the popup).</summary>
    public static readonly Color Scrim = Color.FromHex("#141833");
    /// <summary>Shadows (alpha applied by the shadow).</summary>
    public static readonly Color Shadow = Color.FromHex("#1B2150");

    // ---- the two sides
    public static readonly Color Player = Color.FromHex("#2F6BFF");
    public static readonly Color PlayerDark = Color.FromHex("#1F4FD1");
    /// <summary>The player's numbers on light cells (5.9:1 on white).</summary>
    public static readonly Color PlayerText = Color.FromHex("#2457E6");
    public static readonly Color PlayerMedium = Color.FromHex("#8FB0FF");
    public static readonly Color PlayerSoft = Color.FromHex("#D6E2FF");
    public static readonly Color PlayerTint = Color.FromHex("#EDF2FF");

    public static readonly Color Opponent = Color.FromHex("#FF8A00");
    public static readonly Color OpponentDark = Color.FromHex("#C45F00");
    /// <summary>The opponent's numbers on light cells (5.7:1 on white).</summary>
    public static readonly Color OpponentText = Color.FromHex("#A84B00");
    public static readonly Color OpponentMedium = Color.FromHex("#FFC27A");
    public static readonly Color OpponentSoft = Color.FromHex("#FFE3C2");
    public static readonly Color OpponentTint = Color.FromHex("#FFF4E6");

    // ---- feedback
    /// <summary>Wrong numbers and destructive actions (raspberry, with a cross icon wherever it marks a state).</summary>
    public static readonly Color Danger = Color.FromHex("#D81B55");
    public static readonly Color DangerDark = Color.FromHex("#A3113F");
    public static readonly Color DangerSoft = Color.FromHex("#FFE0EA");
    /// <summary>Rewards, levels and stars.</summary>
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldDark = Color.FromHex("#C98A00");

    // ---- the board
    public static readonly Color BoardFrame = Color.FromHex("#B7BFD6");
    public static readonly Color CellIdle = Color.White;
    /// <summary>Row, column and square of the selected cell.</summary>
    public static readonly Color CellHighlighted = Color.FromHex("#E5ECFF");
    /// <summary>Cells holding the selected number (with a thin ring).</summary>
    public static readonly Color CellSameNumber = Color.FromHex("#D4E0FF");
    /// <summary>The selected cell (with a thick ring).</summary>
    public static readonly Color CellSelected = Color.FromHex("#C4D5FF");

    /// <summary>The player's colour when <paramref name="isPlayer"/>, else the opponent's.</summary>
    public static Color Side(bool isPlayer) => isPlayer ? Player : Opponent;

    /// <summary>The darker tone of a side, for rings, lips and text on its soft tone.</summary>
    public static Color SideDark(bool isPlayer) => isPlayer ? PlayerDark : OpponentDark;

    public static Color SideText(bool isPlayer) => isPlayer ? PlayerText : OpponentText;

    public static Color SideSoft(bool isPlayer) => isPlayer ? PlayerSoft : OpponentSoft;

    public static Color SideMedium(bool isPlayer) => isPlayer ? PlayerMedium : OpponentMedium;

    /// <summary>The named swatches, in the order the gallery shows them.</summary>
    public static IReadOnlyList<(string Name, Color Color)> Swatches { get; } =
    [
        ("Ink", Ink), ("Ink soft", InkSoft), ("Ink muted", InkMuted), ("Line", LineStrong),
        ("Background", BackgroundTop), ("Surface", Surface), ("Sunken", SurfaceSunken), ("Scrim", Scrim),
        ("Player", Player), ("Player dark", PlayerDark), ("Player medium", PlayerMedium), ("Player soft", PlayerSoft),
        ("Opponent", Opponent), ("Opponent dark", OpponentDark), ("Opponent medium", OpponentMedium), ("Opponent soft", OpponentSoft),
        ("Danger", Danger), ("Danger soft", DangerSoft), ("Gold", Gold), ("Gold dark", GoldDark),
    ];
}

/// <summary>Text sizes (canvas units on the 1080-wide reference canvas) and weights.</summary>
public readonly record struct TextStyle(float Size, bool Bold, float LineSpacing = 1.1f)
{
    public TextStyle WithBold(bool bold = true) => this with { Bold = bold };
}

/// <summary>The typography scale: every text of the game uses one of these.</summary>
public static class Typography
{
    /// <summary>Big numbers (scores, countdowns).</summary>
    public static readonly TextStyle Display = new(132, true, 1f);
    public static readonly TextStyle Headline = new(84, true, 1.05f);
    public static readonly TextStyle Title = new(64, true);
    public static readonly TextStyle Subtitle = new(52, true);
    public static readonly TextStyle Body = new(44, false, 1.25f);
    public static readonly TextStyle BodyStrong = new(44, true, 1.25f);
    /// <summary>Button labels.</summary>
    public static readonly TextStyle Button = new(46, true);
    public static readonly TextStyle Caption = new(36, false, 1.2f);
    /// <summary>The smallest text (still 15 pixels at 540×960).</summary>
    public static readonly TextStyle Small = new(30, true);
    /// <summary>Numbers in board cells.</summary>
    public static readonly TextStyle CellNumber = new(64, false, 1f);

    public static IReadOnlyList<(string Name, TextStyle Style)> Scale { get; } =
    [
        ("Display", Display), ("Headline", Headline), ("Title", Title), ("Subtitle", Subtitle),
        ("Body", Body), ("Body strong", BodyStrong), ("Button", Button), ("Caption", Caption), ("Small", Small),
    ];
}

/// <summary>Corner radii.</summary>
public static class Radius
{
    public const float Small = 16;
    public const float Medium = 28;
    public const float Large = 44;
    public const float Card = 56;
    /// <summary>Half of the button height: pill ends.</summary>
    public const float Pill = 60;
}

/// <summary>Spacing steps (a 8-unit grid).</summary>
public static class Spacing
{
    public const float XS = 8;
    public const float S = 16;
    public const float M = 24;
    public const float L = 40;
    public const float XL = 64;
    public const float XXL = 96;
    /// <summary>Side margin of full screens.</summary>
    public const float ScreenMargin = 56;
}

/// <summary>Shadow depths: how far a surface seems to float.</summary>
public readonly record struct Elevation(float Blur, float OffsetY, float Opacity)
{
    public static readonly Elevation None = new(0, 0, 0);
    /// <summary>Buttons and chips.</summary>
    public static readonly Elevation Low = new(18, 6, 0.16f);
    /// <summary>Cards and the board.</summary>
    public static readonly Elevation Medium = new(36, 14, 0.18f);
    /// <summary>Popups.</summary>
    public static readonly Elevation High = new(56, 24, 0.24f);
}
