using System.Collections.Concurrent;

namespace Kolvane.Server.Api;

/// <summary>
/// One holder per key at a time: a caller waits only for the holder of its own key, never for callers of other
/// keys (unlike a fixed set of locks picked by hash, where unrelated keys that share a lock wait for each other).
/// </summary>
public sealed class KeyedGate
{
    private readonly ConcurrentDictionary<string, Task> held = new(StringComparer.Ordinal);

    /// <summary>Waits until no one else holds <paramref name="key"/>, then holds it until the result is disposed.</summary>
    public async ValueTask<Holder> EnterAsync(string key, CancellationToken ct = default)
    {
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        while (!held.TryAdd(key, mine.Task))
        {
            if (held.TryGetValue(key, out var other))
            {
                // The holder's task only ever completes successfully (see Holder.Dispose).
                await other.WaitAsync(ct);
            }
        }
        return new Holder(this, key, mine);
    }

    public readonly struct Holder : IDisposable
    {
        private readonly KeyedGate gate;
        private readonly string key;
        private readonly TaskCompletionSource mine;

        internal Holder(KeyedGate gate, string key, TaskCompletionSource mine)
        {
            this.gate = gate;
            this.key = key;
            this.mine = mine;
        }

        public void Dispose()
        {
            if (mine is null)
            {
                return;
            }

            gate.held.TryRemove(new KeyValuePair<string, Task>(key, mine.Task));
            mine.TrySetResult();
        }
    }
}
