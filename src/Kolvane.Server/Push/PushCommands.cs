/*
 * Connects four game-channel actions to PushService. Each command takes the user from the
 * connection's context, not from the message, and leaves the checking of the JSON body to the
 * service. A Refusal thrown there passes through the command to its caller.
 */
using System.Text.Json;
using Kolvane.Server.Game;

namespace Kolvane.Server.Push;

// Game-channel commands of the push service and the rating dialog; members are read as strictly as the duel commands'.

public sealed class PushRegisterCommand(PushService push) : IChannelCommand
{
    public string Action => PushRegisterMessage.ActionName;

    public async Task HandleAsync(CommandContext context, JsonElement data) =>
        context.Reply(PushMessageKinds.Registered, await push.RegisterAsync(context.UserId, data));
}

public sealed class PushPendingCommand(PushService push) : IChannelCommand
{
    public string Action => PushPendingMessage.ActionName;

    public Task HandleAsync(CommandContext context, JsonElement data)
    {
        // Reading marks nothing: the same notifications come back on each request until they are
        // acknowledged or pass PendingLifetime. The request body is ignored.
        context.Reply(PushMessageKinds.Pending, push.PendingFor(context.UserId));
        return Task.CompletedTask;
    }
}

public sealed class PushAckCommand(PushService push) : IChannelCommand
{
    public string Action => PushAckMessage.ActionName;

    /// <summary>
    /// No reply is sent, and the count of changed rows that AckAsync returns is dropped.
    /// </summary>
    public Task HandleAsync(CommandContext context, JsonElement data) => push.AckAsync(context.UserId, data);
}

public sealed class ReviewCommand(PushService push) : IChannelCommand
{
    public string Action => ReviewMessage.ActionName;

    public async Task HandleAsync(CommandContext context, JsonElement data) =>
        context.Reply(PushMessageKinds.ReviewSaved, await push.SaveReviewAsync(context.UserId, data));
}
