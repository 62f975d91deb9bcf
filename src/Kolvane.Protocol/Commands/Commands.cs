using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Commands;

/// <summary>
/// The base of every command record the client sends in the <c>data</c> of a "message" frame. The
/// <c>action</c> member comes first on the wire and is fixed by each record's constructor.
/// </summary>
public abstract class CommandMessage
{
    [JsonPropertyName("action")]
    public string Action { get; set; }

    protected CommandMessage(string action)
    {
        Action = action;
    }
}

/// <summary>Asks the server for a random opponent. <c>action</c> = "new_game".</summary>
public class NewGameMessage : CommandMessage
{
    public const string ActionName = "new_game";

    public NewGameMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for a bot opponent for a pending matchmaking request. <c>action</c> = "bot_request".</summary>
public class BotRequestMessage : CommandMessage
{
    public const string ActionName = "bot_request";

    /// <summary>The id from the pending <c>game_initiated</c>.</summary>
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    public BotRequestMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Withdraws a pending matchmaking request. <c>action</c> = "abort".</summary>
public class AbortMessage : CommandMessage
{
    public const string ActionName = "abort";

    /// <summary>The id from the pending <c>game_initiated</c>.</summary>
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    public AbortMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for every game of the player. <c>action</c> = "games".</summary>
public class GamesMessage : CommandMessage
{
    public const string ActionName = "games";

    public GamesMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for the player's profile and friends. <c>action</c> = "user_profile".</summary>
public class UserProfileMessage : CommandMessage
{
    public const string ActionName = "user_profile";

    public UserProfileMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for the tutorial game. <c>action</c> = "tutorial".</summary>
public class TutorialGameMessage : CommandMessage
{
    public const string ActionName = "tutorial";

    public TutorialGameMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Challenges a user. <c>action</c> = "invite".</summary>
public class InviteMessage : CommandMessage
{
    public const string ActionName = "invite";

    /// <summary>The opponent's user id as decimal text.</summary>
    [JsonPropertyName("opponent_id")]
    public string? OpponentId { get; set; }

    /// <summary>True for an invitation from the friend lists, false for a rematch.</summary>
    [JsonPropertyName("is_invite")]
    public bool IsInvite { get; set; }

    public InviteMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Answers an invitation link. <c>action</c> = "self_invite".</summary>
public class SelfInviteMessage : CommandMessage
{
    public const string ActionName = "self_invite";

    /// <summary>The id of the user whose invitation link opened the app.</summary>
    [JsonPropertyName("opponent_id")]
    public string? OpponentId { get; set; }

    public SelfInviteMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Removes a pending friend challenge. <c>action</c> = "remove_challenge".</summary>
public class RemoveFriendChallengeMessage : CommandMessage
{
    public const string ActionName = "remove_challenge";

    /// <summary>The <c>id</c> of a <see cref="FriendChallengeResponse"/>.</summary>
    [JsonPropertyName("id")]
    public int Id { get; set; }

    public RemoveFriendChallengeMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Accepts a challenge or rematch. <c>action</c> = "rematch_accept".</summary>
public class RematchMessageAccept : CommandMessage
{
    public const string ActionName = "rematch_accept";

    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    public RematchMessageAccept()
        : base(ActionName)
    {
    }
}

/// <summary>Declines a challenge or rematch. <c>action</c> = "rematch_decline".</summary>
public class RematchMessageDecline : CommandMessage
{
    public const string ActionName = "rematch_decline";

    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    public RematchMessageDecline()
        : base(ActionName)
    {
    }
}

/// <summary>Nudges the opponent of a game. <c>action</c> = "nudge".</summary>
public class NudgeMessage : CommandMessage
{
    public const string ActionName = "nudge";

    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    public NudgeMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for a new user name. <c>action</c> = "change_username".</summary>
public class NameMessage : CommandMessage
{
    public const string ActionName = "change_username";

    /// <summary>The requested new name.</summary>
    [JsonPropertyName("username")]
    public string? Username { get; set; }

    public NameMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Searches a player by name. <c>action</c> = "find_user".</summary>
public class SearchMessage : CommandMessage
{
    public const string ActionName = "find_user";

    /// <summary>The name searched for.</summary>
    [JsonPropertyName("username")]
    public string? Username { get; set; }

    public SearchMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Tells the opponent that a screenshot was taken. <c>action</c> = "screenshot".</summary>
public class ScreenshotNotifyMessage : CommandMessage
{
    public const string ActionName = "screenshot";

    /// <summary>The opponent of the game on screen.</summary>
    [JsonPropertyName("opponent_id")]
    public string? OpponentId { get; set; }

    public ScreenshotNotifyMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Resigns a game. <c>action</c> = "resign".</summary>
public class ResignMessage : CommandMessage
{
    public const string ActionName = "resign";

    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    public ResignMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Sends an emoji to the opponent. <c>action</c> = "send_emoji".</summary>
public class EmojiMessage : CommandMessage
{
    public const string ActionName = "send_emoji";

    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    /// <summary>The emoji's identifier.</summary>
    [JsonPropertyName("emoji")]
    public string? Emoji { get; set; }

    public EmojiMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Hides a finished game. <c>action</c> = "hide_game".</summary>
public class HideMessage : CommandMessage
{
    public const string ActionName = "hide_game";

    /// <summary>A finished game to remove from the lists.</summary>
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    public HideMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Sets the player's avatar. <c>action</c> = "set_custom_avatar".</summary>
public class CustomAvatarMessage : CommandMessage
{
    public const string ActionName = "set_custom_avatar";

    [JsonPropertyName("custom_avatar")]
    public CustomAvatar? CustomAvatar { get; set; }

    public CustomAvatarMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Starts the player's turn. <c>action</c> = "move_start".</summary>
public class MoveStartMessage : CommandMessage
{
    public const string ActionName = "move_start";

    /// <summary>The player starts their turn in this game.</summary>
    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    public MoveStartMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Sends a finished duel turn. <c>action</c> = "step".</summary>
public class StepMessage : CommandMessage
{
    public const string ActionName = "step";

    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    /// <summary>The numbers placed in this turn; an empty array is a turn without placements.</summary>
    [JsonPropertyName("actions")]
    public MoveData[]? Actions { get; set; }

    public StepMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for the daily-challenge index around a day. <c>action</c> = "dc_index".</summary>
public class DailyChallengeIndexMessage : CommandMessage
{
    public const string ActionName = "dc_index";

    /// <summary>A day as "dd/MM/yyyy".</summary>
    [JsonPropertyName("date")]
    public string? Date { get; set; }

    public DailyChallengeIndexMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Asks for one day's challenge. <c>action</c> = "dc_show".</summary>
public class DailyChallengeShowMessage : CommandMessage
{
    public const string ActionName = "dc_show";

    /// <summary>A day as "dd/MM/yyyy".</summary>
    [JsonPropertyName("date")]
    public string? Date { get; set; }

    public DailyChallengeShowMessage()
        : base(ActionName)
    {
    }
}

/// <summary>Sends a daily-challenge turn. <c>action</c> = "dc_make_moves".</summary>
public class DailyChallengeStepMessage : CommandMessage
{
    public const string ActionName = "dc_make_moves";

    /// <summary>The challenge's date text exactly as received in <see cref="DailyChallengeProgress.Date"/>.</summary>
    [JsonPropertyName("date")]
    public string? Date { get; set; }
    [JsonPropertyName("actions")]
    public MoveData[]? Actions { get; set; }

    public DailyChallengeStepMessage()
        : base(ActionName)
    {
    }
}
