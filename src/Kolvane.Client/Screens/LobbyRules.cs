using System.Globalization;
using System.Text;
using Kolvane.Domain;
using Kolvane.Network;

namespace Kolvane.Screens;

/// <summary>The sections of the main menu's list.</summary>
public enum MainMenuContainerType
{
    ExpiringSoon = 0,
    InviteSent = 1,
    InviteReceived = 2,
    YourTurn = 3,
    TheirTurn = 4,
    Completed = 5,
    FacebookFriends = 6,
}

/// <summary>The kinds of cell of the main menu's list (ExpiringSoon, TheirTurnOffline and InviteSentOffline are never chosen).</summary>
public enum GameCellState
{
    None = 0,
    Completed = 1,
    YourTurn = 2,
    TheirTurn = 3,
    InviteReceived = 4,
    InviteSent = 5,
    ExpiringSoon = 6,
    TheirTurnOffline = 7,
    InviteSentOffline = 8,
    FacebookFriend = 9,
}

/// <summary>The rules the lobby screens share: sections, challenge availability, levels, texts and links.</summary>
public static class LobbyRules
{
    /// <summary>The status of a made-up game that shows a friend suggestion.</summary>
    public const string StatusFacebookFriend = "facebook_friend";

    /// <summary>The section and cell kind of a game by its status and turn; null for a status the list does not show.</summary>
    public static (MainMenuContainerType Section, GameCellState Cell)? Placement(GameData game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Status switch
        {
            GameData.StatusCompleted or GameData.StatusResigned or GameData.StatusExpired => (MainMenuContainerType.Completed, GameCellState.Completed),
            GameData.StatusInvite => game.Turn
                ? (MainMenuContainerType.InviteSent, GameCellState.InviteSent)
                : (MainMenuContainerType.InviteReceived, GameCellState.InviteReceived),
            GameData.StatusActive => game.Turn
                ? (MainMenuContainerType.YourTurn, GameCellState.YourTurn)
                : (MainMenuContainerType.TheirTurn, GameCellState.TheirTurn),
            StatusFacebookFriend => (MainMenuContainerType.FacebookFriends, GameCellState.FacebookFriend),
            _ => null,
        };
    }

    /// <summary>
    /// A player can be challenged when the registry holds no running game and no invitation against them.
    /// </summary>
    public static bool CanChallenge(GameManager? games, long opponentId)
    {
        if (games is null)
        {
            return true;
        }

        foreach (var game in games.Games.Values)
        {
            var d = game.gameData;
            if (d.OpponentId == opponentId && d.Status is GameData.StatusActive or GameData.StatusInvite)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Why the player cannot challenge this opponent now, in a few words: a running game, the player's own invitation
    /// waiting for them, or theirs waiting for the player; null when a challenge can be sent.
    /// </summary>
    public static string? WhyNoChallenge(GameManager? games, long opponentId)
    {
        if (games is null)
        {
            return null;
        }

        string? reason = null;
        foreach (var game in games.Games.Values)
        {
            var d = game.gameData;
            if (d.OpponentId != opponentId)
            {
                continue;
            }

            if (d.Status == GameData.StatusActive)
            {
                return "Game running";
            }
            // The invitation's turn is the player's while it waits for the opponent's answer.
            if (d.Status == GameData.StatusInvite)
            {
                reason ??= d.Turn ? "Invite sent" : "Invited you";
            }
        }

        return reason;
    }

    /// <inheritdoc cref="CanChallenge(GameManager?, long)"/>
    public static bool CanChallenge(GameManager? games, string? opponentId) =>
        !long.TryParse(opponentId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || CanChallenge(games, id);

    /// <summary>A game the opponent can be nudged in: an invitation the player sent, or a running game on the opponent's turn.</summary>
    public static bool IsNudgeable(GameData game) =>
        (game.Status == GameData.StatusInvite && game.Turn) || (game.Status == GameData.StatusActive && !game.Turn);

    /// <summary>Seconds as "hh:mm:ss" (two digits each; the hours of the time span, days not shown).</summary>
    public static string NudgeCountdown(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture)
               + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds as "hh:mm" (two digits each; the hours of the time span).</summary>
    public static string HoursMinutes(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Games won as a whole percentage: 0 when none was played, else ⌊100 × won / played⌋ computed exactly in
    /// integers (97 of 97 is 100%), clamped to 0..100.
    /// </summary>
    public static int WinPercentage(float played, float won)
    {
        var p = (long)Math.Max(0, played);
        var w = (long)Math.Max(0, won);
        if (p == 0)
        {
            return 0;
        }

        return (int)Math.Clamp(100L * Math.Min(w, p) / p, 0, 100);
    }

    /// <summary>A profile figure (stored as a float) in its shortest decimal form.</summary>
    public static string Figure(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level of <paramref name="xp"/> and how far it is into that level.</summary>
    public readonly record struct LevelProgress(int Level, string CurrentText, string NextText, float Fraction);

    /// <summary>
    /// The level: 1 + the index of the first bound whose upper value is above the experience, or the number of
    /// bounds when none is; the next level text is "MAX" at the last level; the fraction is the experience's place
    /// between the level's lower and upper bound (0..1).
    /// </summary>
    public static LevelProgress Level(long[][]? bounds, float xp)
    {
        if (bounds is not { Length: > 0 })
        {
            return new LevelProgress(1, "1", "2", 0f);
        }

        var index = Array.FindIndex(bounds, b => b is { Length: >= 2 } && b[1] > xp);
        var level = index < 0 ? bounds.Length : index + 1;
        var bound = bounds[level - 1];
        var fraction = 0f;
        if (bound is { Length: >= 2 })
        {
            var span = (float)(bound[1] - bound[0]);
            fraction = span > 0 ? Math.Clamp((xp - bound[0]) / span, 0f, 1f) : 1f;
        }

        var current = level.ToString(CultureInfo.InvariantCulture);
        var next = level == bounds.Length ? "MAX" : (level + 1).ToString(CultureInfo.InvariantCulture);
        return new LevelProgress(level, current, next, fraction);
    }

    /// <summary>
    /// Parses a date and time from the server with explicit formats in the invariant culture: round-trip ISO,
    /// "yyyy-MM-dd" or "dd/MM/yyyy". Unparsable or absent texts give false.
    /// </summary>
    public static bool TryParseServerTime(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        if (DateTime.TryParseExact(text, ["dd/MM/yyyy", "yyyy-MM-dd"], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out value))
        {
            return true;
        }

        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind | DateTimeStyles.AssumeUniversal, out var offset))
        {
            value = offset.UtcDateTime;
            return true;
        }

        return false;
    }

    /// <summary>The sort key of a game's "updated_at": unreadable dates sort as the oldest.</summary>
    public static DateTime UpdatedAt(GameData game) => TryParseServerTime(game.UpdatedAt, out var t) ? t : DateTime.MinValue;

    /// <summary>A colour as "#" + eight upper-case hexadecimal digits RRGGBBAA (each channel in 8 bits, the HTML form with alpha).</summary>
    public static string HtmlColour(Kolvane.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return "#" + r.ToString("X2", CultureInfo.InvariantCulture) + g.ToString("X2", CultureInfo.InvariantCulture)
               + b.ToString("X2", CultureInfo.InvariantCulture) + a.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>The first letter of a name, upper-case; "?" for none.</summary>
    public static string InitialOf(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed))
        {
            return "?";
        }

        return StringInfo.GetNextTextElement(trimmed).ToUpper(CultureInfo.InvariantCulture);
    }

    /// <summary>A steady colour picked by a key (for people without a stored avatar, such as test identities).</summary>
    public static Kolvane.Engine.Color ColourFor(string key)
    {
        Kolvane.Engine.Color[] colours =
        [
            Kolvane.Engine.Color.FromHex("#6C8EF5"), Kolvane.Engine.Color.FromHex("#F59E6C"), Kolvane.Engine.Color.FromHex("#5CC8A8"),
            Kolvane.Engine.Color.FromHex("#B48EF0"), Kolvane.Engine.Color.FromHex("#F28FB0"), Kolvane.Engine.Color.FromHex("#8BCF6A"),
            Kolvane.Engine.Color.FromHex("#F2C14E"), Kolvane.Engine.Color.FromHex("#67B7E1"),
        ];
        var hash = 17;
        foreach (var ch in key ?? string.Empty)
        {
            hash = unchecked(hash * 31 + ch);
        }

        return colours[(hash & 0x7fffffff) % colours.Length];
    }

    // ------------------------------------------------------------------ links

    /// <summary>An invitation mail: "mailto:?subject={0}&amp;body={1}", both percent-encoded.</summary>
    public static string MailLink(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject ?? string.Empty) + "&body=" + Uri.EscapeDataString(body ?? string.Empty);

    /// <summary>An invitation text message: "sms:?body={0}", percent-encoded.</summary>
    public static string SmsLink(string body) => "sms:?body=" + Uri.EscapeDataString(body ?? string.Empty);

    /// <summary>The Messenger share link of <paramref name="link"/> (with the deep-link flag) and the app id, both percent-encoded.</summary>
    public static string MessengerLink(string link, string appId) =>
        "fb-messenger://share/?link=" + Uri.EscapeDataString((link ?? string.Empty) + "&af_force_deeplink=true") + "&app_id=" + Uri.EscapeDataString(appId ?? string.Empty);

    /// <summary>What the support mail tells about the device.</summary>
    public sealed record SupportFacts(
        string AppVersion, string AdvertisingId, string AnalyticsUserId, string Language, string Region, string DeviceModel,
        string OperatingSystem, int ScreenWidth, int ScreenHeight);

    /// <summary>
    /// The support mail link: "mailto:" + the address + "?subject=Support&amp;body=" + the body, where the body is
    /// two spaces, a line, then the device facts; every field (address, subject, body) is percent-encoded.
    /// </summary>
    public static string SupportMailLink(string address, SupportFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        var body = new StringBuilder()
            .Append("  \n____________________\n")
            .Append("Version: ").Append(facts.AppVersion)
            .Append("\nIDFA: ").Append(facts.AdvertisingId)
            .Append("\nUser:  ").Append(facts.AnalyticsUserId)
            .Append("\nLanguage:  ").Append(facts.Language)
            .Append('\n')
            .Append(string.Format(CultureInfo.InvariantCulture, "Region: {0}\n", facts.Region))
            .Append("Device: ").Append(facts.DeviceModel)
            .Append("\nOS: ").Append(facts.OperatingSystem)
            .Append('\n')
            .Append(string.Format(CultureInfo.InvariantCulture, "Resolution: {0}:{1}", facts.ScreenWidth, facts.ScreenHeight))
            .ToString();
        // The address is one field: its "@" stays readable, everything else that is not plain is encoded.
        var to = Uri.EscapeDataString(address ?? string.Empty).Replace("%40", "@", StringComparison.Ordinal);
        return "mailto:" + to + "?subject=" + Uri.EscapeDataString("Support") + "&body=" + Uri.EscapeDataString(body);
    }
}
