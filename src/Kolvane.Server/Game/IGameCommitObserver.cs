namespace Kolvane.Server.Game;

/// <summary>
/// Told of every stored change of a duel, after it is stored and before it is pushed to the players (so what it
/// records is there when a player hears of the change). It runs under the game's gate and must not throw.
/// </summary>
public interface IGameCommitObserver
{
    /// <summary>
    /// Started right after the change's own store write was queued, so that what it writes usually commits in the
    /// same transaction; the change is published only after both completed. Must not throw.
    /// </summary>
    Task StoringAsync(GameRecord before, GameRecord after) => Task.CompletedTask;

    Task CommittedAsync(GameRecord before, GameRecord after);
}
