using System.Text.Json;
using Kolvane.Server.Game;
using Kolvane.Server.Game.Ratings;
using Kolvane.Server.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Modules;

// Game-channel commands of ratings, leaderboards and replays, read as strictly as the duel commands.

/// <summary><c>rating</c>: a player's rating and history (<c>user_id</c>, default the sender), with the sender's change in <c>game_id</c> when given.</summary>
public sealed class RatingCommand(RatingService ratings) : IChannelCommand
{
    public string Action => RatingMessage.ActionName;

    public Task HandleAsync(CommandContext context, JsonElement data)
    {
        var user = data.TryGetProperty("user_id", out _) ? UserId(CommandRouter.RequiredString(data, "user_id")) : context.UserId;
        string? gameId = data.TryGetProperty("game_id", out var g) && g.ValueKind != JsonValueKind.Null ? CommandRouter.RequiredString(data, "game_id") : null;
        context.Reply(RatingMessageKinds.Rating, ratings.RatingOf(user, gameId, context.UserId));
        return Task.CompletedTask;
    }

    /// <summary>A user id as the duel commands take it: decimal digits in a string.</summary>
    private static long UserId(string s) =>
        s.Length is > 0 and <= 19 && s.All(char.IsAsciiDigit)
        && long.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0
            ? id
            : throw new Refusal("bad_user_id");
}

/// <summary><c>leaderboard</c>: a page (<c>offset</c>, <c>count</c>) of the <c>board</c> ("all_time", "week") among the <c>scope</c> ("everyone", "friends").</summary>
public sealed class LeaderboardCommand(RatingService ratings, TimeProvider clock) : IChannelCommand
{
    public string Action => LeaderboardMessage.ActionName;

    public Task HandleAsync(CommandContext context, JsonElement data)
    {
        var weekly = CommandRouter.RequiredString(data, "board") switch
        {
            "all_time" => false,
            "week" => true,
            _ => throw new Refusal("unknown_board"),
        };
        var friends = CommandRouter.RequiredString(data, "scope") switch
        {
            "everyone" => false,
            "friends" => true,
            _ => throw new Refusal("unknown_scope"),
        };
        context.Reply(RatingMessageKinds.Leaderboard, ratings.Leaderboard(context.UserId, weekly, friends,
            CommandRouter.RequiredInt32(data, "offset"), CommandRouter.RequiredInt32(data, "count"), clock.GetUtcNow()));
        return Task.CompletedTask;
    }
}

/// <summary><c>replay</c>: the turns of a finished game (<c>game_id</c>) of the sender.</summary>
public sealed class ReplayCommand(ReplayService replays) : IChannelCommand
{
    public string Action => ReplayMessage.ActionName;

    public Task HandleAsync(CommandContext context, JsonElement data)
    {
        context.Reply(RatingMessageKinds.Replay, replays.Replay(context.UserId, CommandRouter.RequiredString(data, "game_id")));
        return Task.CompletedTask;
    }
}

/// <summary>Registration of ratings, leaderboards and replays.</summary>
public static class RatingModule
{
    public static void AddServices(IServiceCollection s)
    {
        s.AddSingleton<RatingService>();
        s.AddSingleton<ReplayService>();
        s.AddSingleton<DuelHistoryObserver>();
        s.AddSingleton<IChannelCommand, RatingCommand>();
        s.AddSingleton<IChannelCommand, LeaderboardCommand>();
        s.AddSingleton<IChannelCommand, ReplayCommand>();
    }

    /// <summary>Sets the duels' observer: every turn is kept for replays and finished duels are rated.</summary>
    public static void Map(IServiceProvider sp) =>
        sp.GetRequiredService<GameService>().CommitObserver = sp.GetRequiredService<DuelHistoryObserver>();
}
