using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Board.Daily;

/// <summary>
/// The daily board's tray: there is no turn timer, so the offered numbers are always laid out; the step that
/// completes the day takes the tray away as every other step does.
/// </summary>
public class InGameNumbersControllerDailyChallenge : InGameNumbersController
{
    private readonly Subscriptions finishEvents = new();

    public override bool ShouldCreateNumbers() => true;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (finishEvents.IsEmpty)
        {
            finishEvents.On(GetComponent<InGameScreen>(), s => s.OnScreenGameFinish += OnScreenMoveHandle, s => s.OnScreenGameFinish -= OnScreenMoveHandle);
        }
    }

    protected override void OnDisable()
    {
        finishEvents.Clear();
        base.OnDisable();
    }
}
