using Kolvane.Engine;
using Kolvane.Engine.Scheduling;

namespace Kolvane.Network;

/// <summary>
/// The pending matchmaking request and its bot timer: when the server has taken a request ("game_initiated"),
/// a bot opponent is asked for after the timeout unless a game starts first; the request may also be withdrawn.
/// The timer runs on the owner's scene time and stops with the owner.
/// </summary>
public sealed class MatchmakingBotTimer
{
    private readonly Component owner;
    private readonly Func<float> timeout;
    private readonly Func<CommandMessage, Task<bool>> send;
    private Routine? routine;

    /// <param name="owner">The component whose scene time the timer runs on.</param>
    /// <param name="timeout">The wait before asking for a bot, in seconds (read when the timer starts).</param>
    /// <param name="send">Sends the bot request or the withdrawal.</param>
    public MatchmakingBotTimer(Component owner, Func<float> timeout, Func<CommandMessage, Task<bool>> send)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(timeout);
        ArgumentNullException.ThrowIfNull(send);
        this.owner = owner;
        this.timeout = timeout;
        this.send = send;
    }

    /// <summary>The game id of the pending request, or null.</summary>
    public string? PendingGameId { get; private set; }

    /// <summary>True while the timer runs.</summary>
    public bool IsRunning => routine is { IsRunning: true };

    /// <summary>The server took a request: the timer starts again for it.</summary>
    public void HandOff(string? gameId)
    {
        PendingGameId = gameId;
        Stop();
        routine = owner.StartRoutine(async () =>
        {
            await Wait.Seconds(owner, timeout());
            routine = null;
            if (PendingGameId is not null)
            {
                _ = RequestBotAsync();
            }
        });
    }

    /// <summary>A game started: nothing is pending any more.</summary>
    public void GameStarted()
    {
        Stop();
        PendingGameId = null;
    }

    /// <summary>Asks for a bot opponent for the pending request.</summary>
    public void RequestBot() => _ = RequestBotAsync();

    /// <summary>Withdraws the pending request; nothing when none is pending.</summary>
    public void Abort()
    {
        if (PendingGameId is null)
        {
            return;
        }

        Stop();
        _ = AbortAsync();
    }

    private void Stop()
    {
        routine?.Stop();
        routine = null;
    }

    private async Task RequestBotAsync()
    {
        await send(new BotRequestMessage { GameId = PendingGameId });
        PendingGameId = null;
    }

    private async Task AbortAsync()
    {
        await send(new AbortMessage { GameId = PendingGameId });
        PendingGameId = null;
    }
}
