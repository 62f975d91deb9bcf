/*
 * Checks that the push service's answer to whether a player may be notified follows each
 * registration, also when a turn has already asked for it. The test plays a duel over two clients:
 * TurnAsync passes the turn with an empty step, RegisterAsync changes B's permission, and the
 * outcome is read from the service and store inside the running server. Turns alternate, so every
 * call to TurnAsync must name the player to move first.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Push;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Push;

/// <summary>Whether a player allowed notifications is asked on every turn and kept: a registration changes the answer.</summary>
public sealed class PushPermissionCacheTests
{
    private static PushService Push(ServerHarness h) => (PushService)h.Server.Services.GetService(typeof(PushService))!;

    private static async Task<JsonNode> RegisterAsync(CableClient c, string permission, string? id = null, string? token = null)
    {
        await c.SendAsync(new JsonObject
        {
            ["action"] = "push_register",
            ["permission"] = permission,
            ["push_user_id"] = id,
            ["push_token"] = token,
            ["tags"] = new JsonObject(),
        });
        return await c.ExpectMessageAsync("push_registered");
    }

    private static async Task TurnAsync(CableClient mover, CableClient other, string gameId)
    {
        // Both clients wait for the step, so the turn is over on either side before the next call
        // begins.
        await mover.SendAsync("move_start", ("game_id", gameId));
        await mover.ExpectMessageAsync("move_started");
        await mover.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = gameId, ["actions"] = new JsonArray() });
        await mover.ExpectMessageAsync("step");
        await other.ExpectMessageAsync("step");
    }

    [Fact]
    public async Task A_player_who_allows_notifications_after_a_turn_without_them_is_notified_from_then_on()
    {
        await using var h = await ServerHarness.StartAsync();
        var d = await Duel.ActiveAsync(h);
        var push = Push(h);
        var store = push.Store;

        await TurnAsync(d.AC, d.BC, d.GameId);
        Assert.Empty(store.LoadPendingNotifications(d.B.Id, DateTimeOffset.MinValue, 50));
        Assert.False(push.HasAuthorizedDevice(d.B.Id));

        var ids = await RegisterAsync(d.BC, PushPermission.Authorized);
        Assert.True(push.HasAuthorizedDevice(d.B.Id));
        // The turn is B's after A's first one, so B has to move before A's next move can make a
        // notification for B.
        await TurnAsync(d.BC, d.AC, d.GameId);
        await TurnAsync(d.AC, d.BC, d.GameId);
        Assert.Equal("your_turn", (string)(await d.BC.ExpectMessageAsync("push_notification"))["kind"]!);

        // Taken back: no more notifications.
        await RegisterAsync(d.BC, PushPermission.Denied, (string)ids["push_user_id"]!, (string)ids["push_token"]!);
        Assert.False(push.HasAuthorizedDevice(d.B.Id));
        // Nothing is acknowledged in this test, so the earlier notification may still be pending;
        // the count is compared with its value before the turns instead of with zero.
        var before = store.LoadPendingNotifications(d.B.Id, DateTimeOffset.MinValue, 50).Count;
        await TurnAsync(d.BC, d.AC, d.GameId);
        await TurnAsync(d.AC, d.BC, d.GameId);
        Assert.Equal(before, store.LoadPendingNotifications(d.B.Id, DateTimeOffset.MinValue, 50).Count);
    }
}
