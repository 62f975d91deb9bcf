namespace Kolvane.Server.Game;

/// <summary>
/// What the game logic sends its players and the few presence questions it asks before building a push. The socket
/// registry implements it (on one node, or forwarding to the other nodes of a cluster); tests put a recorder in
/// its place.
/// </summary>
public interface IPlayerPush
{
    /// <summary>Sends one message kind to every subscription of the user, wherever the user is connected.</summary>
    void Send(long userId, string kind, object payload);

    /// <summary>Sends the same message to both players of a game (a game against nobody yet has player 0).</summary>
    void SendToPlayers(GameRecord game, string kind, object payload)
    {
        Send(game.PlayerA, kind, payload);
        if (game.PlayerB != 0 && game.PlayerB != game.PlayerA)
        {
            Send(game.PlayerB, kind, payload);
        }
    }

    /// <summary>True when a push to the user may reach a subscription (so it is worth building).</summary>
    bool HasSubscriber(long userId);

    /// <summary>Someone reads messages for users with no socket (so a push for them is still worth building).</summary>
    bool HasObserver { get; }

    /// <summary>Online as other players see it: subscribed, or gone for less than the offline delay.</summary>
    bool IsOnline(long userId);

    /// <summary>Users whose offline delay has run out; each is reported once.</summary>
    List<long> TakeDueOffline(DateTimeOffset now);
}
