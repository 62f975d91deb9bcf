using Kolvane.Engine;
using Kolvane.Network;

namespace Kolvane.InGame;

/// <summary>
/// The daily board's tray: there is no turn timer, so the offered numbers are always laid out; the step that
/// completes the day takes the tray away as every other step does.
/// </summary>
public class InGameNumbersControllerDailyChallenge : InGameNumbersController
{
    private InGameScreen? finishSource;

    public override bool ShouldCreateNumbers() => true;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (finishSource is null && GetComponent<InGameScreen>() is { } s)
        {
            finishSource = s;
            s.OnScreenGameFinish += OnScreenMoveHandle;
        }
    }

    protected override void OnDisable()
    {
        if (finishSource is not null)
        {
            finishSource.OnScreenGameFinish -= OnScreenMoveHandle;
            finishSource = null;
        }

        base.OnDisable();
    }
}
