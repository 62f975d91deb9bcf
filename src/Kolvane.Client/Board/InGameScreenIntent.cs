/// <summary>The intent of every screen that belongs to one game.</summary>
public sealed class InGameScreenIntent
{
    public string GameId { get; set; } = string.Empty;

    public InGameScreenIntent()
    {
    }

    public InGameScreenIntent(string gameId) => GameId = gameId ?? string.Empty;
}
