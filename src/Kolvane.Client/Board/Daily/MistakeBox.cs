using Kolvane.Engine;
using Kolvane.Engine.Animation;

namespace Kolvane.Board.Daily;

/// <summary>One box of the mistake row: neutral, or a mistake (which plays its animation as it turns).</summary>
public class MistakeBox : Component
{
    public enum MistakeState
    {
        None = 0,
        Neutral = 1,
        Mistake = 2,
    }

    public sealed class MistakeUIState : UIState<MistakeState>
    {
    }

    public MistakeUIState uiState = new();

    /// <summary>Played when the box turns into a mistake; optional.</summary>
    public ClipPlayer? mistakeAnimation;

    private MistakeState state;

    public MistakeState State
    {
        get => state;
        set
        {
            if (state == value)
            {
                return;
            }

            state = value;
            uiState.SetState(value);
            if (value == MistakeState.Mistake && mistakeAnimation is not null)
            {
                _ = mistakeAnimation.Play();
            }
        }
    }
}
