using Kolvane.Engine.Hosting;

namespace Kolvane.Board.Replay;

/// <summary>
/// The replay viewer's keys: Space pauses and plays, the left and right arrows step back and forward (also during
/// a turn's playback, which then ends at once), Home goes back to the opening board, End to the final board, and S
/// changes the speed. Nothing can be placed on a replay's board.
/// </summary>
public class ReplayKeyboard : BoardKeyboard
{
    public override bool HandleKey(Key key)
    {
        if (screen is not InGameScreenReplay replay || replay.IsClosed || !replay.IsLoaded)
        {
            return false;
        }

        if (!ReferenceEquals(replay.Navigation?.Stack.LastOrDefault(), replay))
        {
            return false;
        }

        switch (key)
        {
            case Key.Space:
                replay.OnClickPlayPause();
                return true;
            case Key.Left:
                replay.OnClickStepBack();
                return true;
            case Key.Right:
                replay.OnClickStepForward();
                return true;
            case Key.Home:
                replay.OnClickPause();
                replay.Seek(0);
                return true;
            case Key.End:
                replay.OnClickPause();
                replay.Seek(replay.TurnCount);
                return true;
            case Key.S:
                replay.OnClickSpeed();
                return true;
            default:
                return false;
        }
    }
}
