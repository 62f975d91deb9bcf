using Kolvane.Engine;
using Ostrand;

namespace Kolvane.Board.Daily;

/// <summary>
/// The daily board's class-wide events, kept per scene like the duel board's, so that scenes running side by side
/// in one process never hear each other.
/// </summary>
internal sealed class DailyBoardEvents
{
    public Action<bool>? Validation;
    public Action? ValidationFinish;

    public static DailyBoardEvents Current => For(Scene.Current ?? throw new InvalidOperationException("Board events are used from scene code only."));

    public static DailyBoardEvents For(Scene scene)
    {
        var events = SceneLocal.Get<DailyBoardEvents>(scene);
        if (events is null)
        {
            events = new DailyBoardEvents();
            SceneLocal.Set(scene, events);
        }

        return events;
    }
}
