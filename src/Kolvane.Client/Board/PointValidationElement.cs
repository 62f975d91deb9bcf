using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.UI;

namespace Kolvane.Board;

/// <summary>The points badge on a cell during a playback: "+N" for a correct number or for a completed unit.</summary>
public class PointValidationElement : Component
{
    public enum ValidationState
    {
        None = 0,
        /// <summary>The points of a correct number.</summary>
        Base = 1,
        /// <summary>The bonus of a completed square, row or column.</summary>
        Bonus = 2,
    }

    /// <summary>The badge's visual states.</summary>
    public sealed class ValidationUIState : UIState<ValidationState>
    {
    }

    public ValidationUIState uiState = new();
    public ClipPlayer? backgroundAnimation;
    public Text[] pointsLabels = [];
    public SceneObject? baseRoot;
    public SceneObject? bonusRoot;

    private ValidationState state;

    public ValidationState State
    {
        get => state;
        set
        {
            state = value;
            uiState.SetState(value, backgroundAnimation);
            baseRoot?.SetActive(value == ValidationState.Base);
            bonusRoot?.SetActive(value == ValidationState.Bonus);
        }
    }

    /// <summary>The text last written ("+5").</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>Writes "+{number}" into every points label.</summary>
    public void SetNumber(int number)
    {
        Text = string.Format(CultureInfo.InvariantCulture, "+{0}", number);
        foreach (var label in pointsLabels)
        {
            if (label is not null)
            {
                label.Value = Text;
            }
        }
    }
}
