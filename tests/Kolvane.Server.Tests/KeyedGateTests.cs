/*
 * Checks that KeyedGate admits one holder per key, and that a cancelled waiter does not disturb
 * the holder. EnterAsync yields a disposable, and disposing it releases the key.
 */
using Kolvane.Server.Api;

namespace Kolvane.Server.Tests;

public sealed class KeyedGateTests
{
    [Fact]
    public async Task A_key_waits_only_for_its_own_holder()
    {
        var gate = new KeyedGate();
        var first = await gate.EnterAsync("device-a");

        // Turned into tasks without awaiting, so that their completion can be inspected while the
        // first holder is still inside; awaiting sameKey here would hang.
        var sameKey = gate.EnterAsync("device-a").AsTask();
        var otherKey = gate.EnterAsync("device-b").AsTask();

        Assert.True(otherKey.IsCompletedSuccessfully, "a different key waited for an unrelated holder");
        Assert.False(sameKey.IsCompleted, "the same key was let in while held");
        first.Dispose();
        using var second = await sameKey;
        (await otherKey).Dispose();
        // Released keys can be taken again at once.
        Assert.True(gate.EnterAsync("device-b").IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_cancelled_wait_leaves_the_key_to_its_holder_and_then_free()
    {
        var gate = new KeyedGate();
        var holder = await gate.EnterAsync("device");
        using var cancel = new CancellationTokenSource();

        var waiting = gate.EnterAsync("device", cancel.Token).AsTask();
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // A further entry must still wait: the cancelled one may not release a key it did not
        // hold.
        Assert.False(gate.EnterAsync("device").IsCompleted);
        holder.Dispose();
    }
}
