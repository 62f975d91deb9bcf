using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.UI.Theme;

/// <summary>
/// The looks of a board cell's background. Each has a shape cue besides its colour, so that no two are told apart
/// by hue alone: rings of different weight for the selection states, badges (round for the player, rounded square
/// for the opponent) with a check or a cross for results, a sparkle for combo waves.
/// </summary>
public enum CellLook
{
    /// <summary>A plain white cell.</summary>
    Idle,
    /// <summary>Row, column or square of the selected cell: a pale tint, no ring.</summary>
    Highlighted,
    /// <summary>Holds the selected number: a light tint with a bar under the number.</summary>
    SameNumber,
    /// <summary>The selected cell: a stronger tint with a thick ring.</summary>
    Selected,
    /// <summary>The player's correct number: player tint, ring and a round check badge.</summary>
    Correct,
    /// <summary>A wrong number: raspberry tint, ring and a cross badge.</summary>
    Wrong,
    /// <summary>A completed row, column or square of the player (combo wave): medium blue with a round sparkle.</summary>
    Combo,
    /// <summary>A combo wave of the opponent: medium orange with a square sparkle.</summary>
    ComboOpponent,
    /// <summary>The opponent's correct number: orange tint, ring and a square check badge.</summary>
    CorrectOpponent,
}

/// <summary>The looks of a cell's number.</summary>
public enum CellNumberLook
{
    /// <summary>A given number (and empty cells): ink, regular weight.</summary>
    Given,
    /// <summary>Placed by the player: blue, bold.</summary>
    Player,
    /// <summary>Placed by the opponent: dark orange, bold.</summary>
    Opponent,
    /// <summary>The player's number in the selected cell: dark blue, bold.</summary>
    Selected,
    /// <summary>The player's number matching the selection: dark blue, bold.</summary>
    SameNumber,
}

/// <summary>The views of one themed board cell: one background object per look (one shown at a time) and the number.</summary>
public sealed record BoardCellParts(RectTransform Cell, IReadOnlyDictionary<CellLook, SceneObject> Backs, Text Number);

/// <summary>Builds board cells in the game's look, for the board and for the gallery.</summary>
public static class BoardCellStyle
{
    public static readonly Color ComboFill = Color.FromHex("#BBD0FF");
    public static readonly Color ComboOpponentFill = Color.FromHex("#FFD29E");

    /// <summary>Short names of the looks, for captions.</summary>
    public static string Caption(CellLook look) => look switch
    {
        CellLook.Idle => "Idle",
        CellLook.Highlighted => "Row / col",
        CellLook.SameNumber => "Same no.",
        CellLook.Selected => "Selected",
        CellLook.Correct => "Correct",
        CellLook.Wrong => "Wrong",
        CellLook.Combo => "Combo",
        CellLook.ComboOpponent => "Combo opp.",
        CellLook.CorrectOpponent => "Correct opp.",
        _ => look.ToString(),
    };

    public static Color NumberColor(CellNumberLook look) => look switch
    {
        CellNumberLook.Player => Palette.PlayerText,
        CellNumberLook.Opponent => Palette.OpponentText,
        CellNumberLook.Selected or CellNumberLook.SameNumber => Palette.PlayerDark,
        _ => Palette.Ink,
    };

    public static bool NumberBold(CellNumberLook look) => look != CellNumberLook.Given;

    /// <summary>Colours and weights the number for <paramref name="look"/>.</summary>
    public static void ApplyNumber(Text number, CellNumberLook look)
    {
        ArgumentNullException.ThrowIfNull(number);
        number.Color = NumberColor(look);
        number.Bold = NumberBold(look);
    }

    /// <summary>
    /// A cell of <paramref name="size"/> canvas units under <paramref name="parent"/>: every background look as an
    /// inactive child (Idle shown), and the number on top.
    /// </summary>
    public static BoardCellParts Build(SceneObject parent, string name, float size)
    {
        var cell = UiKit.Rect(parent, name);
        cell.SizeDelta = new Vector2(size, size);
        var backs = new Dictionary<CellLook, SceneObject>();
        var ring = MathF.Max(3f, size * 0.045f);
        var badge = size * 0.3f;

        backs[CellLook.Idle] = Fill(cell, "Idle", Palette.CellIdle);
        backs[CellLook.Highlighted] = Fill(cell, "Highlighted", Palette.CellHighlighted);
        backs[CellLook.SameNumber] = Underline(Fill(cell, "SameNumber", Palette.CellSameNumber), Palette.Player, size);
        backs[CellLook.Selected] = Ring(Fill(cell, "Selected", Palette.CellSelected), Palette.Player, ring * 1.6f, size * 0.03f);
        backs[CellLook.Correct] = WithBadge(Ring(Fill(cell, "Correct", Palette.PlayerSoft), Palette.Player, ring, size * 0.04f),
            IconKind.Check, Palette.Player, badge, round: true);
        backs[CellLook.Wrong] = WithBadge(Ring(Fill(cell, "Wrong", Palette.DangerSoft), Palette.Danger, ring, size * 0.04f),
            IconKind.Cross, Palette.Danger, badge, round: true);
        backs[CellLook.Combo] = WithBadge(Gloss(Fill(cell, "Combo", ComboFill)), IconKind.Sparkle, Palette.Player, badge, round: true);
        backs[CellLook.ComboOpponent] = WithBadge(Gloss(Fill(cell, "ComboOpponent", ComboOpponentFill)), IconKind.Sparkle, Palette.OpponentDark, badge, round: false);
        backs[CellLook.CorrectOpponent] = WithBadge(Ring(Fill(cell, "CorrectOpponent", Palette.OpponentSoft), Palette.Opponent, ring, size * 0.04f),
            IconKind.Check, Palette.OpponentDark, badge, round: false);
        foreach (var (look, o) in backs)
        {
            o.SetActive(look == CellLook.Idle);
        }

        var number = UiKit.Label(cell.SceneObject, "Number", string.Empty, Typography.CellNumber with { Size = size * 0.5f }, Palette.Ink,
            TextAnchor.MiddleCenter, wrap: false);
        number.RectTransform.Stretch();
        return new BoardCellParts(cell, backs, number);
    }

    /// <summary>Shows the background of <paramref name="look"/> and hides the others (instant).</summary>
    public static void Show(BoardCellParts parts, CellLook look)
    {
        foreach (var (l, o) in parts.Backs)
        {
            o.SetActive(l == look);
        }
    }

    private static SceneObject Fill(RectTransform cell, string name, Color color)
    {
        var img = UiFactory.CreateImage(cell.SceneObject, name, color);
        img.RectTransform.Stretch();
        return img.SceneObject;
    }

    /// <summary>An inner ring, inset a little so neighbouring rings never touch.</summary>
    private static SceneObject Ring(SceneObject back, Color color, float width, float inset)
    {
        var ring = UiFactory.CreateImage(back, "Ring", Color.Clear, width * 1.4f);
        ring.OutlineWidth = width;
        ring.OutlineColor = color;
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch(inset, inset, inset, inset);
        return back;
    }

    /// <summary>A short bar under the number, like a marker stroke.</summary>
    private static SceneObject Underline(SceneObject back, Color color, float size)
    {
        var bar = UiFactory.CreateImage(back, "Bar", color, size * 0.035f);
        bar.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, size * 0.1f), new Vector2(size * 0.36f, size * 0.07f), new Vector2(0.5f, 0));
        return back;
    }

    /// <summary>A soft light band over the top of the cell (a glossy tile, for the combo waves).</summary>
    private static SceneObject Gloss(SceneObject back)
    {
        var gloss = UiFactory.CreateImage(back, "Gloss", Color.White.WithAlpha(0.35f));
        gloss.Gradient = GradientDirection.Vertical;
        gloss.GradientColor = Color.White.WithAlpha(0f);
        gloss.RaycastTarget = false;
        gloss.RectTransform.AnchorMin = new Vector2(0, 0.45f);
        gloss.RectTransform.AnchorMax = Vector2.One;
        gloss.RectTransform.OffsetMin = Vector2.Zero;
        gloss.RectTransform.OffsetMax = Vector2.Zero;
        return back;
    }

    private static SceneObject WithBadge(SceneObject back, IconKind kind, Color color, float size, bool round)
    {
        var badge = UiKit.Badge(back, "Badge", kind, color, size, round);
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(-size * 0.12f, -size * 0.12f), new Vector2(size, size), new Vector2(1, 1));
        return back;
    }
}
