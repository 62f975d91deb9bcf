/*
 * Turns one named command with a JSON body into a call on the game service, a separate game owner
 * or a registered extra command. The switch tries built-in actions first, sends turn commands to a
 * separate owner when one claims the game, and falls back to the extra commands by name. Static
 * readers check the members a command needs and throw a Refusal whose code names the bad member.
 * Arguments are read before the handler is called, so a refusal raised by these readers means that
 * handler never started.
 */
using System.Globalization;
using System.Text.Json;

namespace Kolvane.Server.Game;

/// <summary>
/// A command of the game channel handled outside the duels (daily challenge, tutorial, ...). Register it in the
/// service collection; its <see cref="Action"/> must not be one of the duel commands.
/// </summary>
public interface IChannelCommand
{
    /// <summary>
    /// Serves as the lookup key, compared ordinally. Two commands with the same value make the
    /// router's constructor throw, and one equal to a built-in action is never reached, because the
    /// switch matches first.
    /// </summary>
    string Action { get; }
    /// <summary>
    /// Receives the data unchecked, so the implementation validates its own members; the router's
    /// public static readers can be used for that.
    /// </summary>
    Task HandleAsync(CommandContext context, JsonElement data);
}

/// <summary>
/// Games kept outside the duels (the tutorial): their turn commands go to their owner instead of the duels.
/// </summary>
public interface ISeparateGameTurns
{
    /// <summary>
    /// Asked only for ids of 1 to 256 characters that the game service's Find did not return. The
    /// first owner to answer true gets the command, so two owners claiming one id are decided by
    /// registration order.
    /// </summary>
    bool Owns(string gameId);
    Task MoveStartAsync(CommandContext context, string gameId);
    /// <summary>
    /// The placements have passed the reader's type and count checks, so there are at most 81 of
    /// them.
    /// </summary>
    Task StepAsync(CommandContext context, string gameId, IReadOnlyList<CellPlacement> placements);
}

/// <summary>
/// Reads one command (the JSON object carried in a frame's <c>data</c>) and calls the game service. Members are
/// type-checked strictly: a wrong type, a missing required member or an unknown action is a <see cref="Refusal"/>.
/// </summary>
public sealed class CommandRouter(GameService service, IEnumerable<IChannelCommand> extra, IEnumerable<ISeparateGameTurns> separate)
{
    /// <summary>
    /// Built once from the injected commands, so a later change to a command's Action has no effect
    /// on routing.
    /// </summary>
    private readonly Dictionary<string, IChannelCommand> extraCommands = extra.ToDictionary(c => c.Action, StringComparer.Ordinal);

    /// <summary>
    /// The same two actions that the switch routes by game owner; a change to one belongs in the
    /// other too.
    /// </summary>
    public static readonly IReadOnlySet<string> TurnActions = new HashSet<string>(StringComparer.Ordinal) { MoveStartMessage.ActionName, StepMessage.ActionName };

    /// <summary>
    /// The data must be a JSON object for any command that reads members, since TryGetProperty
    /// throws InvalidOperationException on other kinds instead of a Refusal. Exceptions from the
    /// handlers pass through to the caller.
    /// </summary>
    public async Task HandleAsync(CommandContext ctx, string action, JsonElement data)
    {
        switch (action)
        {
            case NewGameMessage.ActionName:
                await service.NewGameAsync(ctx);
                break;
            case BotRequestMessage.ActionName:
                await service.BotRequestAsync(ctx, RequiredString(data, "game_id"));
                break;
            case AbortMessage.ActionName:
                await service.AbortAsync(ctx, RequiredString(data, "game_id"));
                break;
            case GamesMessage.ActionName:
                service.Games(ctx);
                break;
            case UserProfileMessage.ActionName:
                service.UserProfile(ctx);
                break;
            case InviteMessage.ActionName:
                // The opponent id must be a string of digits: "42" gives 42, while the number 42,
                // "0" and "9999999999999999999" (19 digits, but beyond Int64) are refused as
                // bad_opponent_id. A missing is_invite counts as false.
                await service.InviteAsync(ctx, UserIdText(data, "opponent_id"), OptionalBool(data, "is_invite"));
                break;
            case SelfInviteMessage.ActionName:
                await service.SelfInviteAsync(ctx, UserIdText(data, "opponent_id"));
                break;
            case RemoveFriendChallengeMessage.ActionName:
                await service.RemoveChallengeAsync(ctx, RequiredInt32(data, "id"));
                break;
            case RematchMessageAccept.ActionName:
                await service.RematchAcceptAsync(ctx, RequiredString(data, "game_id"));
                break;
            case RematchMessageDecline.ActionName:
                await service.RematchDeclineAsync(ctx, RequiredString(data, "game_id"));
                break;
            case NudgeMessage.ActionName:
                await service.NudgeAsync(ctx, RequiredString(data, "game_id"));
                break;
            case NameMessage.ActionName:
                await service.ChangeUsernameAsync(ctx, RequiredString(data, "username"));
                break;
            case SearchMessage.ActionName:
                service.FindUser(ctx, RequiredString(data, "username"));
                break;
            case ScreenshotNotifyMessage.ActionName:
                service.Screenshot(ctx, UserIdText(data, "opponent_id"));
                break;
            case ResignMessage.ActionName:
                await service.ResignAsync(ctx, RequiredString(data, "game_id"));
                break;
            case EmojiMessage.ActionName:
                await service.SendEmojiAsync(ctx, RequiredString(data, "game_id"), RequiredString(data, "emoji"));
                break;
            case HideMessage.ActionName:
                await service.HideGameAsync(ctx, RequiredString(data, "game_id"));
                break;
            case CustomAvatarMessage.ActionName:
                {
                    // The avatar's members are read from this nested object, so their refusal
                    // codes carry the inner name, such as missing_image_id.
                    var a = Required(data, "custom_avatar", JsonValueKind.Object);
                    await service.SetCustomAvatarAsync(ctx, RequiredString(a, "background_color"), RequiredString(a, "gradient_color"),
                        RequiredString(a, "image_id"), OptionalBool(a, "use_facebook_photo"));
                    break;
                }
            // This guarded case must stay above the plain one, which would otherwise take every
            // such command. A missing, mistyped or overlong game_id makes the guard fail, and the
            // plain case then raises the proper refusal.
            case MoveStartMessage.ActionName when Separate(data) is { } other:
                await other.MoveStartAsync(ctx, RequiredString(data, "game_id"));
                break;
            case MoveStartMessage.ActionName:
                await service.MoveStartAsync(ctx, RequiredString(data, "game_id"));
                break;
            case StepMessage.ActionName when Separate(data) is { } other:
                await other.StepAsync(ctx, RequiredString(data, "game_id"), Placements(data));
                break;
            case StepMessage.ActionName:
                await service.StepAsync(ctx, RequiredString(data, "game_id"), Placements(data));
                break;
            default:
                // Reached only when no case above matched, so extra commands cannot override the
                // built-in ones.
                if (extraCommands.TryGetValue(action, out var command))
                {
                    await command.HandleAsync(ctx, data);
                    break;
                }
                throw new Refusal("unknown_action");
        }
    }

    /// <summary>
    /// The owner of a game kept outside the duels (the tutorial), when the command names one. A game the duels hold
    /// in memory is theirs, so a duel's turn never waits for the other owners' look-ups.
    /// </summary>
    private ISeparateGameTurns? Separate(JsonElement data) =>
        data.TryGetProperty("game_id", out var g) && g.ValueKind == JsonValueKind.String && g.GetString() is { Length: > 0 and <= 256 } id
            && service.Find(id) is null
            ? separate.FirstOrDefault(s => s.Owns(id))
            : null;

    /// <summary>
    /// An explicit JSON null counts as present with the wrong kind: {"id":null} gives bad_id, while
    /// {} gives missing_id.
    /// </summary>
    public static JsonElement Required(JsonElement data, string name, JsonValueKind kind)
    {
        if (!data.TryGetProperty(name, out var v))
        {
            throw new Refusal("missing_" + name);
        }

        if (v.ValueKind != kind)
        {
            throw new Refusal("bad_" + name);
        }

        return v;
    }

    /// <summary>
    /// The kind check has already ruled out JSON null, so GetString cannot return null here. An
    /// empty string passes, as do 256 UTF-16 units; 257 are refused.
    /// </summary>
    public static string RequiredString(JsonElement data, string name)
    {
        var s = Required(data, name, JsonValueKind.String).GetString()!;
        if (s.Length > 256)
        {
            throw new Refusal("bad_" + name);
        }

        return s;
    }

    public static bool OptionalBool(JsonElement data, string name)
    {
        // Absent and null both mean false, but any other non-boolean, such as "true" in quotes or
        // 1, is refused.
        if (!data.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return false;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new Refusal("bad_" + name),
        };
    }

    /// <summary>
    /// The kind check comes first because TryGetInt32 throws on a non-number. It returns false for
    /// numbers such as 1.5 or 3000000000, which become a refusal.
    /// </summary>
    public static int RequiredInt32(JsonElement data, string name)
    {
        var v = Required(data, name, JsonValueKind.Number);
        return v.TryGetInt32(out var i) ? i : throw new Refusal("bad_" + name);
    }

    /// <summary>User ids travel in commands as decimal text of a positive 64-bit integer.</summary>
    private static long UserIdText(JsonElement data, string name)
    {
        var s = RequiredString(data, name);
        return s.Length is > 0 and <= 19 && s.All(char.IsAsciiDigit)
            && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0
            ? id
            : throw new Refusal("bad_" + name);
    }

    /// <summary>
    /// Checks shape and count only: any Int32 passes as index or value, order and duplicates are
    /// kept, and an empty array gives an empty list.
    /// </summary>
    public static IReadOnlyList<CellPlacement> Placements(JsonElement data)
    {
        var arr = Required(data, "actions", JsonValueKind.Array);
        // The limit is tested before any entry is read, so 81 entries pass and 82 are refused
        // without building the list.
        if (arr.GetArrayLength() > 81)
        {
            throw new Refusal("bad_actions");
        }

        var list = new List<CellPlacement>();
        foreach (var m in arr.EnumerateArray())
        {
            // Needed before the member reads below, which would throw InvalidOperationException on
            // an entry such as 5 rather than a Refusal.
            if (m.ValueKind != JsonValueKind.Object)
            {
                throw new Refusal("bad_actions");
            }

            list.Add(new CellPlacement(RequiredInt32(m, "index"), RequiredInt32(m, "value")));
        }
        return list;
    }
}
