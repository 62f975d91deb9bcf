using Kolvane.Engine.UI;

/// <summary>An event with an id, fired by <see cref="AnimationEventTrigger.FireEventByID"/>.</summary>
public sealed class EventWithID
{
    public string id = string.Empty;
    public readonly UiEvent onEvent = new();
}
