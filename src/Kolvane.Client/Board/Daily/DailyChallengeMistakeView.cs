using Kolvane.Engine;

namespace Kolvane.Board.Daily;

/// <summary>
/// The row of mistake boxes: how many of the mistakes the board can show are spent. The limit itself is the
/// server's (it reports the failure); mistakes beyond the boxes are not shown.
/// </summary>
public class DailyChallengeMistakeView : Component
{
    public MistakeBox[] mistakeBoxes = [];

    /// <summary>Mistakes shown now.</summary>
    public int MistakesShown => mistakeBoxes.Count(b => b is not null && b.State == MistakeBox.MistakeState.Mistake);

    // Every box starts neutral as the view is made, before any controller marks mistakes on it.
    protected override void Awake() => ResetBoxes();

    /// <summary>Every box back to neutral.</summary>
    public void ResetBoxes()
    {
        foreach (var b in mistakeBoxes)
        {
            if (b is not null)
            {
                b.State = MistakeBox.MistakeState.Neutral;
            }
        }
    }

    /// <summary>Turns the next <paramref name="mistakesCount"/> neutral boxes, in order, into mistakes.</summary>
    public void AddMistake(int mistakesCount)
    {
        var left = mistakesCount;
        foreach (var b in mistakeBoxes)
        {
            if (left <= 0)
            {
                break;
            }

            if (b is null || b.State == MistakeBox.MistakeState.Mistake)
            {
                continue;
            }

            b.State = MistakeBox.MistakeState.Mistake;
            left--;
        }
    }
}
