using Kolvane.Engine;
using Ostrand;

namespace Kolvane.Board;

/// <summary>
/// The board's class-wide events, kept per scene: the board classes expose them as static events (the board
/// controllers of one screen talk through them), and each scene has its own set, so that several scenes in one
/// process (tests run side by side) never hear each other. Subscribing and raising use the scene whose code runs.
/// </summary>
internal sealed class BoardEvents
{
    public Action<Block>? BlockSelected;
    public Action? Validation;
    public Action<int, bool>? ScoreValidation;
    public Action? LinkedNumberDrag;
    public Action<AvailableNumberButton?>? ButtonClicked;
    public Action<bool>? CheckEndTurn;

    /// <summary>The events of the scene whose code runs now.</summary>
    public static BoardEvents Current => For(Scene.Current ?? throw new InvalidOperationException("Board events are used from scene code only."));

    /// <summary>The events of <paramref name="scene"/>, created on first use.</summary>
    public static BoardEvents For(Scene scene)
    {
        var events = SceneLocal.Get<BoardEvents>(scene);
        if (events is null)
        {
            events = new BoardEvents();
            SceneLocal.Set(scene, events);
        }

        return events;
    }
}
