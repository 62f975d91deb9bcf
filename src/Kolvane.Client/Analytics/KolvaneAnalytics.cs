using System.Globalization;
using Kolvane.Domain;
using Kolvane.Models;
using Kolvane.Network;
using Ostrand;
using Ostrand.Analytics;

namespace Kolvane;

/// <summary>
/// The game's analytics facade: the library facade plus the milestone counters, the standard game payload and
/// the detection of games continued on a later day. Counters are preference integers.
/// </summary>
public class KolvaneAnalytics : Ostrand.Analytics.Analytics
{
    public const string GamesCountKey = "games_count";
    public const string NumbersCountKey = "numbers_count";
    public const string WinsCountKey = "wins_count";
    public const string LobbyCountKey = "lobby_count";

    private static readonly int[] Milestones = [1, 2, 3, 5, 10, 20, 50, 100];

    /// <summary>The app's version for the update report; the entry assembly's unless set.</summary>
    public string AppVersion = BuildNumber.GetBuildNumber();

    public new static KolvaneAnalytics? Instance => Ostrand.Analytics.Analytics.Instance as KolvaneAnalytics;

    /// <summary>The game's facade of <paramref name="scene"/>, or null (reporting is optional).</summary>
    public new static KolvaneAnalytics? Optional(Kolvane.Engine.Scene scene) => Ostrand.Analytics.Analytics.Optional(scene) as KolvaneAnalytics;

    private TypedPreferences Prefs => OSTPlayerPrefs.For(Scene);

    public int WinsCount
    {
        get => Prefs.GetInt(WinsCountKey, 0);
        set => Prefs.SetInt(WinsCountKey, value);
    }

    public int LobbyCount
    {
        get => Prefs.GetInt(LobbyCountKey, 0);
        set => Prefs.SetInt(LobbyCountKey, value);
    }

    /// <summary>"App_First_Open" when this is the first start on the device.</summary>
    public void LogIfAppFirstStartup(bool firstStartup)
    {
        if (firstStartup)
        {
            Report(AnalyticEvents.GeneralAppEvents.AppFirstOpen, null);
        }
    }

    /// <summary>"App_Update" with "from" and "to" when the version changed since the last run.</summary>
    public void LogIfAppUpdated()
    {
        var stored = Prefs.GetString(AppVersionPrefsKey, AppVersion);
        if (stored != AppVersion)
        {
            Report(AnalyticEvents.GeneralAppEvents.AppUpdate, new Dictionary<string, string> { ["from"] = stored, ["to"] = AppVersion });
        }

        Prefs.SetString(AppVersionPrefsKey, AppVersion);
    }

    /// <summary>The start-up durations: "App_Start_Time_First" on the first start, else "App_Start_Time".</summary>
    public void LogAppStartTime(long inhouseMilliseconds, long engineMilliseconds, long sysctlMilliseconds, bool firstStartup) =>
        Report(firstStartup ? AnalyticEvents.GeneralAppEvents.AppStartTimeFirst : AnalyticEvents.GeneralAppEvents.AppStartTime,
            new Dictionary<string, string>
            {
                ["time"] = inhouseMilliseconds.ToString(CultureInfo.InvariantCulture),
                ["engine"] = engineMilliseconds.ToString(CultureInfo.InvariantCulture),
                ["sysctl"] = sysctlMilliseconds.ToString(CultureInfo.InvariantCulture),
            });

    /// <summary>Counts a started game; milestones report "GameCount_Over{n}".</summary>
    public void LogNewGame() => Count(GamesCountKey, "GameCount_Over{0}");

    /// <summary>Counts a placed number; milestones report "Placed_Numbers_{n}".</summary>
    public void LogNumbers() => Count(NumbersCountKey, AnalyticsEventKeys.PlacedNumbersMask);

    private void Count(string key, string mask)
    {
        var count = Prefs.GetInt(key, 0) + 1;
        Prefs.SetInt(key, count);
        if (Array.IndexOf(Milestones, count) >= 0)
        {
            Report(string.Format(CultureInfo.InvariantCulture, mask, count), null);
        }
    }

    /// <summary>The standard parameters of a duel game event.</summary>
    public Dictionary<string, string> GeneratePayload(GameData? gameData)
    {
        var level = UserDatabaseManager.Require(Scene).PlayerInfo?.level ?? 0f;
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["PlayerLevel"] = level.ToString(CultureInfo.CurrentCulture),
            ["OpponentId"] = (gameData?.OpponentId ?? 0).ToString(CultureInfo.InvariantCulture),
            ["OpponentLevel"] = (gameData?.Opponent?.Level ?? 0).ToString(CultureInfo.InvariantCulture),
            ["PlayerScore"] = (gameData?.YourScore?.Total ?? 0).ToString(CultureInfo.InvariantCulture),
            ["OpponentScore"] = (gameData?.OpponentScore?.Total ?? 0).ToString(CultureInfo.InvariantCulture),
            ["IsBot"] = (gameData?.Opponent?.Bot ?? false) ? "True" : "False",
            ["IsWon"] = (gameData?.Win ?? false) ? "True" : "False",
        };
    }

    public static Dictionary<string, string> GenerateDailyChallengePayload(DailyChallengeProgress progress) =>
        new(StringComparer.Ordinal) { ["Date"] = progress?.Date ?? string.Empty };

    /// <summary>
    /// Reports "Friend_Game_Continued"/"Random_Game_Continued" and "Game_Continued" when the game's update time
    /// moved to a later calendar day than the one last seen, then remembers the update time.
    /// </summary>
    public void CheckContinuedState(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var data = game.gameData;
        if (data.SecondsSinceStarted == 0)
        {
            return;
        }

        var last = game.LastUpdate;
        if (!string.IsNullOrEmpty(last)
            && TypedPreferences.TryParseDateTime(last, out var lastAt)
            && TypedPreferences.TryParseDateTime(data.UpdatedAt, out var nowAt)
            && lastAt.Date < nowAt.Date)
        {
            var payload = GeneratePayload(data);
            payload["DeltaTime"] = data.SecondsSinceStarted.ToString(CultureInfo.InvariantCulture);
            var friends = UserDatabaseManager.Require(Scene).GetFriends() ?? [];
            var isFriend = friends.Contains(data.OpponentId.ToString(CultureInfo.InvariantCulture));
            Report(isFriend ? AnalyticsEventKeys.FriendGameContinued : AnalyticsEventKeys.RandomGameContinued, payload);
            Report(AnalyticsEventKeys.GameContinued, payload);
        }

        game.LastUpdate = data.UpdatedAt ?? string.Empty;
    }
}
