using System.Text.Json;
using Kolvane.Server.Game;
using Kolvane.Server.Game.Daily;
using Kolvane.Server.Game.Tutorial;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Modules;

// Game-channel commands of the daily challenge and the tutorial. Their members are read as strictly as the duel
// commands' (CommandRouter's readers): a missing or mistyped member is a refusal.

/// <summary><c>dc_index</c>: the entries of the month of <c>date</c>, answered as a bare array.</summary>
public sealed class DailyIndexCommand(DailyChallengeService daily) : IChannelCommand
{
    public string Action => DailyChallengeIndexMessage.ActionName;

    public Task HandleAsync(CommandContext context, JsonElement data)
    {
        context.Reply(MessageKinds.DailyChallengeIndex, daily.Index(context.UserId, CommandRouter.RequiredString(data, "date")));
        return Task.CompletedTask;
    }
}

/// <summary><c>dc_show</c>: the progress of the day of <c>date</c>, new or continued.</summary>
public sealed class DailyShowCommand(DailyChallengeService daily) : IChannelCommand
{
    public string Action => DailyChallengeShowMessage.ActionName;

    public async Task HandleAsync(CommandContext context, JsonElement data) =>
        context.Reply(MessageKinds.DailyChallenge, await daily.ShowAsync(context.UserId, CommandRouter.RequiredString(data, "date")));
}

/// <summary><c>dc_make_moves</c>: one round of the day of <c>date</c> with the placements of <c>actions</c>.</summary>
public sealed class DailyMakeMovesCommand(DailyChallengeService daily) : IChannelCommand
{
    public string Action => DailyChallengeStepMessage.ActionName;

    public async Task HandleAsync(CommandContext context, JsonElement data)
    {
        var date = CommandRouter.RequiredString(data, "date");
        var placements = CommandRouter.Placements(data);
        DailyChallengeStepResponse step;
        try
        {
            step = await daily.MakeMovesAsync(context.UserId, date, placements);
        }
        catch (Refusal)
        {
            // A refused round changes nothing. The day as stored goes back before the refusal, so that a client
            // whose board drifted from it (a lost answer, a second window of the same player) can draw it again.
            if (daily.Current(context.UserId, date) is { } current)
            {
                context.Reply(MessageKinds.DailyChallenge, current);
            }

            throw;
        }

        context.Reply(MessageKinds.DailyChallengeStep, step);
    }
}

/// <summary><c>tutorial</c>: the player's tutorial game, answered with <c>tutorial_active</c>.</summary>
public sealed class TutorialCommand(TutorialService tutorial) : IChannelCommand
{
    public string Action => TutorialGameMessage.ActionName;

    public async Task HandleAsync(CommandContext context, JsonElement data) =>
        context.Reply(MessageKinds.TutorialActive, await tutorial.TutorialAsync(context.UserId));
}

/// <summary>The turn commands (<c>move_start</c>, <c>step</c>) of tutorial games.</summary>
public sealed class TutorialTurns(TutorialService tutorial) : ISeparateGameTurns
{
    public bool Owns(string gameId) => tutorial.IsTutorialGame(gameId);

    public Task MoveStartAsync(CommandContext context, string gameId)
    {
        context.Reply(MessageKinds.MoveStarted, tutorial.MoveStart(context.UserId, gameId));
        return Task.CompletedTask;
    }

    public async Task StepAsync(CommandContext context, string gameId, IReadOnlyList<CellPlacement> placements) =>
        context.Reply(MessageKinds.Step, await tutorial.StepAsync(context.UserId, gameId, placements));
}
