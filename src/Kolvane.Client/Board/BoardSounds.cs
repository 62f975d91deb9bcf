using Kolvane.Device;
using Kolvane.Device.Sound;
using Kolvane.Engine;

namespace Kolvane.Board;

/// <summary>
/// The board's sounds: a number placed, a correct and a wrong number in the playback, a completed square, row or
/// column, and each of the player's last seconds. It listens to the board controllers' hooks while active and
/// plays through the scene's <see cref="SoundManager"/>, whose switch decides whether anything is heard.
/// </summary>
public sealed class BoardSounds : Component
{
    private InGameGridController? grid;
    private InGameTimerController? timer;

    private void Place() => SoundManager.Play(Scene, GameSounds.PlaceNumber);

    private void Correct() => SoundManager.Play(Scene, GameSounds.CorrectNumber);

    private void Wrong() => SoundManager.Play(Scene, GameSounds.WrongNumber);

    private void Combo() => SoundManager.Play(Scene, GameSounds.Combo);

    private void Tick(int secondsLeft) => SoundManager.Play(Scene, GameSounds.TimerTick);

    protected override void OnEnable()
    {
        grid ??= GetComponent<InGameGridController>() ?? GetComponentInChildren<InGameGridController>(true);
        timer ??= GetComponent<InGameTimerController>() ?? GetComponentInChildren<InGameTimerController>(true);
        if (grid is not null)
        {
            grid.onPlaceNumberInBlock.AddListener(Place);
            grid.onCorrectAnswer.AddListener(Correct);
            grid.onWrongAnswer.AddListener(Wrong);
            grid.onComboCell.AddListener(Combo);
            grid.onComboRow.AddListener(Combo);
            grid.onComboColumn.AddListener(Combo);
        }

        timer?.onLastSecond.AddListener(Tick);
    }

    protected override void OnDisable()
    {
        if (grid is not null)
        {
            grid.onPlaceNumberInBlock.RemoveListener(Place);
            grid.onCorrectAnswer.RemoveListener(Correct);
            grid.onWrongAnswer.RemoveListener(Wrong);
            grid.onComboCell.RemoveListener(Combo);
            grid.onComboRow.RemoveListener(Combo);
            grid.onComboColumn.RemoveListener(Combo);
        }

        timer?.onLastSecond.RemoveListener(Tick);
    }
}
