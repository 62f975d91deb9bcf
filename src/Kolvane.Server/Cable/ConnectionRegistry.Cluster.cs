using Kolvane.Server.Cluster;

namespace Kolvane.Server.Cable;

// The registry's side of several nodes: pushes for users whose sockets may be on another node are also sent there,
// pushes from other nodes are handed to this node's sockets, and this node's presence is reported.
public sealed partial class ConnectionRegistry
{
    /// <summary>The link to the other nodes, or null when this server runs alone.</summary>
    internal ClusterNode? Cluster { get; set; }

    /// <summary>
    /// The user's first subscription on this node: the other nodes hear of it at once (not with the next presence
    /// report), so what they push to the user from now on is forwarded here.
    /// </summary>
    private void AnnounceSubscription(long userId) => Cluster?.PublishSubscribed(userId);

    /// <summary>Users with a subscription on this node, and users within their offline delay here.</summary>
    internal (IReadOnlyCollection<long> Subscribed, IReadOnlyCollection<long> Pending) LocalPresence()
    {
        var subscribed = sockets.Keys.Where(HasSubscription).Order().ToList();
        var pending = pendingOffline.Keys.Where(u => !subscribed.Contains(u)).Order().ToList();
        return (subscribed, pending);
    }

    /// <summary>Sends a push another node built to every subscription of the user on this node.</summary>
    internal void DeliverLocal(long userId, string kind, byte[] payloadJson)
    {
        var e = Entry(userId);
        if (e is null)
        {
            return;
        }

        List<(CableConnection, string)> targets = new(1);
        lock (e)
        {
            foreach (var c in e.List)
            {
                foreach (var i in c.Identifiers)
                {
                    targets.Add((c, i));
                }
            }
        }
        byte[]? frame = null;
        string? frameIdentifier = null;
        foreach (var (c, identifier) in targets)
        {
            if (frame is null || identifier != frameIdentifier)
            {
                frame = Frames.DataUtf8(identifier, kind, payloadJson);
                frameIdentifier = identifier;
            }
            c.Enqueue(frame);
        }
    }
}
