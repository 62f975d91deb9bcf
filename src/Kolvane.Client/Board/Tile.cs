using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.UI;

namespace Kolvane.Board;

/// <summary>The tile that shows a pending number in a cell (a number placed this turn, not yet sent).</summary>
public class Tile : Component
{
    public enum TileState
    {
        None = 0,
        Idle = 1,
        Pressed = 2,
        Disabled = 3,
    }

    /// <summary>The tile's visual states.</summary>
    public sealed class TileUIState : UIState<TileState>
    {
    }

    public Text? label;
    public ClipPlayer? animation;
    public TileUIState tileUIState = new();

    private int number;
    private TileState tileState = TileState.None;

    /// <summary>The number shown (decimal text, empty for 0).</summary>
    public int Number
    {
        set
        {
            number = value;
            if (label is not null)
            {
                label.Value = value == 0 ? string.Empty : value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The number last written.</summary>
    public int ShownNumber => number;

    public TileState State
    {
        get => tileState;
        set
        {
            if (tileState == value)
            {
                return;
            }

            tileState = value;
            tileUIState.SetState(value, animation);
        }
    }

    protected override void Awake() => State = TileState.Idle;
}
