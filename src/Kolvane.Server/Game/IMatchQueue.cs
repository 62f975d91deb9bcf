namespace Kolvane.Server.Game;

/// <summary>A player's request for a random opponent; its id is what the client holds while it waits.</summary>
internal sealed record MatchTicket(string Id, long UserId);

/// <summary>What joining the queue did: the user's ticket already waiting, or a partner taken off the queue, or neither (queued).</summary>
internal readonly record struct MatchJoin(string? WaitingId, MatchTicket? Partner);

/// <summary>
/// The players waiting for a random opponent. Every operation is atomic: a ticket is handed to at most one partner,
/// and a ticket taken by a partner can no longer be taken for a bot game (and the other way round).
/// </summary>
internal interface IMatchQueue
{
    /// <summary>
    /// The user's waiting ticket when there is one (nothing changes); else, when <paramref name="pair"/>, the oldest
    /// ticket of someone not in <paramref name="busyWith"/>, taken off the queue; else <paramref name="mine"/> is queued.
    /// </summary>
    Task<MatchJoin> JoinAsync(MatchTicket mine, bool pair, IReadOnlyCollection<long> busyWith);

    /// <summary>Takes the user's ticket off the queue; false when it is not (or no longer) waiting.</summary>
    Task<bool> TakeAsync(long userId, string ticketId);

    /// <summary>Puts tickets back at the front of the queue (a pairing that could not become a game).</summary>
    Task RequeueAsync(params MatchTicket[] tickets);

    /// <summary>Drops the user's ticket made through this server (its last socket here closed).</summary>
    Task DropAsync(long userId);

    bool Has(long userId);
}

/// <summary>The waiting list of a server running alone.</summary>
internal sealed class LocalMatchQueue : IMatchQueue
{
    private readonly Lock gate = new();
    private readonly List<MatchTicket> waiting = new();

    public Task<MatchJoin> JoinAsync(MatchTicket mine, bool pair, IReadOnlyCollection<long> busyWith)
    {
        lock (gate)
        {
            if (waiting.FirstOrDefault(t => t.UserId == mine.UserId) is { } existing)
            {
                return Task.FromResult(new MatchJoin(existing.Id, null));
            }

            var partner = pair ? waiting.FirstOrDefault(t => !busyWith.Contains(t.UserId)) : null;
            if (partner is not null)
            {
                waiting.Remove(partner);
            }
            else
            {
                waiting.Add(mine);
            }

            return Task.FromResult(new MatchJoin(null, partner));
        }
    }

    public Task<bool> TakeAsync(long userId, string ticketId)
    {
        lock (gate)
        {
            return Task.FromResult(waiting.RemoveAll(t => t.UserId == userId && t.Id == ticketId) > 0);
        }
    }

    public Task RequeueAsync(params MatchTicket[] tickets)
    {
        lock (gate)
        {
            waiting.InsertRange(0, tickets.Where(t => !waiting.Any(w => w.UserId == t.UserId)));
        }

        return Task.CompletedTask;
    }

    public Task DropAsync(long userId)
    {
        lock (gate)
        {
            waiting.RemoveAll(t => t.UserId == userId);
        }

        return Task.CompletedTask;
    }

    public bool Has(long userId)
    {
        lock (gate)
        {
            return waiting.Any(t => t.UserId == userId);
        }
    }
}
