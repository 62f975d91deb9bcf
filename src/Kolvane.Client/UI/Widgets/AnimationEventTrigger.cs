using Kolvane.Engine;
using Kolvane.Engine.UI;

/// <summary>Events that animation clips fire (through clip events calling these methods).</summary>
public class AnimationEventTrigger : Component
{
    public readonly UiEvent onEvent = new();
    public readonly List<EventWithID> eventsWithID = new();

    public void FireEvent() => onEvent.Invoke();

    /// <summary>Raises the event of the first entry whose id is <paramref name="id"/> (ordinal); nothing when none matches.</summary>
    public void FireEventByID(string id)
    {
        foreach (var e in eventsWithID)
        {
            if (string.Equals(e.id, id, StringComparison.Ordinal))
            {
                e.onEvent.Invoke();
                return;
            }
        }
    }
}
