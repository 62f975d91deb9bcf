namespace Kolvane.Server.Game;

/// <summary>A command that is refused: nothing was changed, and the reason goes back to the sender.</summary>
public sealed class Refusal(string reason) : Exception(reason)
{
    public string Reason { get; } = reason;
}
