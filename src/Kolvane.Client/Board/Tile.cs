using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.UI;

namespace Kolvane.InGame;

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
            if (label is not null) label.Value = value == 0 ? string.Empty : value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The number last written.</summary>
    public int ShownNumber => number;

    public TileState State
    {
        get => tileState;
        set
        {
            if (tileState == value) return;
            tileState = value;
            VisualState.Play(tileUIState, value, animation);
        }
    }

    protected override void Awake() => State = TileState.Idle;
}

/// <summary>Shows a value of a visual state: the state's objects at once, then its clip on the given player.</summary>
public static class VisualState
{
    /// <summary>
    /// Switches <paramref name="states"/> to <paramref name="key"/> without waiting and plays the look's clip on
    /// <paramref name="player"/> (the whole board changes looks many times a second, so nothing waits on clip ends).
    /// </summary>
    public static void Play<T>(UIState<T> states, T key, ClipPlayer? player) where T : struct, Enum
    {
        states.SetState(key);
        if (player is null || !player.IsAlive || !EqualityComparer<T>.Default.Equals(states.CurrentKey, key)) return;
        var index = states.keys.IndexOf(key);
        if (index < 0) return;
        if (states.values[index].InAnimation is { } clip) _ = player.Play(clip);
    }
}
