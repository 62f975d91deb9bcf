using Ostrand;

namespace Kolvane.Domain;

/// <summary>
/// The texts and the link of an invitation: the link is the invitation page (<see cref="baseLink"/>, a setting)
/// naming the player as the opponent, so whoever follows it is offered a duel against the player.
/// </summary>
public class KolvaneInviteManager : SceneSingleton<KolvaneInviteManager>
{
    public const string OpponentIdQuery = "?opponent_id=";

    /// <summary>The subject of invitation mails and shares.</summary>
    public string subject = "Let's play Kolvane!";

    /// <summary>The start of the invitation text; the player's name, a line break and the link follow.</summary>
    public string body = "Play a Sudoku duel with me on Kolvane! Find me as ";

    /// <summary>The address of the invitation page (the server's "/invite").</summary>
    public string baseLink = string.Empty;

    /// <summary>The text shared with a reward.</summary>
    public string rewardBody = "I just levelled up in Kolvane! Can you beat me?";

    public string Subject => subject;

    /// <summary>The invitation page with the player's id as "opponent_id".</summary>
    public string Link => baseLink + OpponentIdQuery + (UserDatabaseManager.Require(Scene).PlayerId ?? string.Empty);

    /// <summary>The body text, the player's name, a line break and <see cref="Link"/>.</summary>
    public string Body => body + (UserDatabaseManager.Require(Scene).PlayerInfo?.name ?? string.Empty) + "\n" + Link;

    public string RewardBody => rewardBody;
}
