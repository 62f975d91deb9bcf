using System.Collections.Concurrent;
using Kolvane.Server.Game;

namespace Kolvane.Server.Tests.Support;

/// <summary>
/// Stands between the game logic and the sockets: every push is kept here, then passed on unchanged. Only the latest
/// <see cref="Kept"/> are kept, so long fuzz runs do not pile them up.
/// </summary>
public sealed class PushRecorder(IPlayerPush inner) : IPlayerPush
{
    public const int Kept = 10_000;

    private readonly ConcurrentQueue<(long User, string Kind, object Payload)> sent = new();

    /// <summary>The pushes so far (the latest <see cref="Kept"/>), in the order the game logic made them.</summary>
    public IReadOnlyList<(long User, string Kind, object Payload)> Sent => sent.ToArray();

    /// <summary>The pushes of one kind so far.</summary>
    public IReadOnlyList<(long User, object Payload)> OfKind(string kind) =>
        Sent.Where(p => p.Kind == kind).Select(p => (p.User, p.Payload)).ToList();

    public void Send(long userId, string kind, object payload)
    {
        sent.Enqueue((userId, kind, payload));
        while (sent.Count > Kept)
        {
            sent.TryDequeue(out _);
        }

        inner.Send(userId, kind, payload);
    }

    public bool HasSubscriber(long userId) => inner.HasSubscriber(userId);

    public bool HasObserver => inner.HasObserver;

    public bool IsOnline(long userId) => inner.IsOnline(userId);

    public List<long> TakeDueOffline(DateTimeOffset now) => inner.TakeDueOffline(now);
}
