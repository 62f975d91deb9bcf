namespace Kolvane.Server.Game;

/// <summary>
/// Told of every stored change of a duel, after it is stored and before it is pushed to the players (so what it
/// records is there when a player hears of the change). It runs under the game's gate and must not throw.
/// </summary>
public interface IGameCommitObserver
{
    Task CommittedAsync(GameRecord before, GameRecord after);
}
