namespace Kolvane.Board;

/// <summary>A screen that shows one game and can switch to another game named by a notification.</summary>
public interface IGameScreen
{
    string GameId { get; }

    void HandleNotification(string gameId);
}
