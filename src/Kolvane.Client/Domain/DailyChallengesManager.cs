using System.Globalization;
using Kolvane.Models;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Domain;

/// <summary>
/// The Daily Challenge state: the index of days (progress per day) and the one challenge being played. Main thread only.
/// </summary>
public class DailyChallengesManager : SceneSingleton<DailyChallengesManager>
{
    // One dictionary for the life of the manager: entries stored before the first index (a show or step answer
    // that comes first) stay readable, and every reader sees the same entries.
    private readonly Dictionary<DateTime, DailyChallengeGameData> index = new();

    /// <summary>The daily challenge loaded now, or null.</summary>
    public Game? Game { get; private set; }

    /// <summary>Day (local date, no time) → progress. Always the same dictionary, empty until something is known.</summary>
    public Dictionary<DateTime, DailyChallengeGameData> IndexDictionary => index;

    /// <summary>A challenge was loaded into <see cref="Game"/>.</summary>
    public event Action? OnGameFound;

    /// <summary>Sends the placements of a challenge; the scene's protocol facade unless set.</summary>
    public IDailyMoveSender? MoveSender { get; set; }

    private IDailyMoveSender Sender => MoveSender ??= GameServerFacade.Require(Scene, this);

    /// <summary>A step of the loaded challenge was validated: date text, correct and incorrect placements.</summary>
    public event Action<string, MoveData[], MoveData[]>? OnMoveHandle;

    /// <summary>
    /// Replaces the index with the entries of the message. Entries whose date text cannot be read are skipped; a
    /// date named twice keeps its last entry (the message is faulty, the rest of it is still good), and both are logged.
    /// </summary>
    public void SetIndex(DailyChallengeIndexResponse[]? entries)
    {
        index.Clear();
        foreach (var e in entries ?? [])
        {
            if (e is null)
            {
                continue;
            }

            if (!TryParseDay(e.Date, out var day))
            {
                Logger.For(Scene).LogWarning("DailyChallengesManager: index entry with an unreadable date '" + e.Date + "' skipped.", LogGroups.Gameplay);
                continue;
            }

            if (index.ContainsKey(day))
            {
                Logger.For(Scene).LogWarning("DailyChallengesManager: the index names " + e.Date + " more than once; the last entry is kept.", LogGroups.Gameplay);
            }

            index[day] = new DailyChallengeGameData { CompletionRate = e.CompletionRate };
        }
    }

    /// <summary>The server's answer to "show": log start or continue, load the challenge, raise <see cref="OnGameFound"/>.</summary>
    public void AddDailyChallengeGame(DailyChallengeProgress data, string? date)
    {
        ArgumentNullException.ThrowIfNull(data);
        var known = TryParseDay(date, out var day) && IndexDictionary.ContainsKey(day);
        Report(known ? AnalyticsEventKeys.DailyChallengeContinue : AnalyticsEventKeys.DailyChallengeStart, Payload(data));
        Game = CreateGameFromDailyChallengeData(data, date);
        OnGameFound?.Invoke();
    }

    /// <summary>Sends the player's placements of a challenge.</summary>
    public void PlayerMoved(string date, MoveData[] moveDatas) =>
        Sender.SendMoveDailyChallenge(date, moveDatas);

    /// <summary>The server validated a step: reload the challenge, raise <see cref="OnMoveHandle"/>, report the placements.</summary>
    public void HandleMoves(DailyChallengeProgress data, MoveData[]? correctMoves, MoveData[]? incorrectMoves)
    {
        ArgumentNullException.ThrowIfNull(data);
        correctMoves ??= [];
        incorrectMoves ??= [];
        Game = CreateGameFromDailyChallengeData(data, data.Date);
        OnMoveHandle?.Invoke(data.Date ?? string.Empty, correctMoves, incorrectMoves);
        foreach (var m in correctMoves)
        {
            Report(AnalyticsEventKeys.DailyChallengeMoveCorrect, WithValue(Payload(data), m));
        }

        foreach (var m in incorrectMoves)
        {
            Report(AnalyticsEventKeys.DailyChallengeMoveWrong, WithValue(Payload(data), m));
        }

        if (Game.gameData is DailyChallengeGameData { IsCompleted: true })
        {
            Report(AnalyticsEventKeys.DailyChallengeComplete, Payload(data));
        }
    }

    private Game CreateGameFromDailyChallengeData(DailyChallengeProgress data, string? date)
    {
        var users = UserDatabaseManager.Require(Scene);
        long.TryParse(users.PlayerId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var playerId);
        var completed = data.CompletionRate is { Length: >= 2 } rate && rate[0] == rate[1];
        var gameData = new DailyChallengeGameData
        {
            GameId = data.Date,
            Grid = data.Grid,
            Numbers = data.Numbers,
            Turn = true,
            PlayerId = playerId,
            OpponentId = long.MaxValue,
            Status = completed ? GameData.StatusCompleted : GameData.StatusActive,
            Mistakes = data.Mistakes,
            CompletionRate = data.CompletionRate,
            Failed = data.Failed,
        };
        var game = new Game(gameData, OSTPlayerPrefs.For(Scene));
        foreach (var move in data.Grid ?? [])
        {
            Game.ApplyMove(game, move);
        }

        if (TryParseDay(data.Date, out var day))
        {
            if (data.Failed)
            {
                index.Remove(day);
            }
            else
            {
                index[day] = gameData;
            }
        }

        return game;
    }

    private static readonly string[] DayFormats = ["dd/MM/yyyy", "yyyy-MM-dd"];

    // Round-trip ISO 8601 with or without fractions, with "Z" or an offset, or without a zone.
    private static readonly string[] RoundTripFormats = ["yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF"];

    /// <summary>
    /// Date texts of the server: "dd/MM/yyyy", "yyyy-MM-dd" or round-trip ISO 8601, always in the invariant culture
    /// (never the device's). A time of day is dropped; the day is the one written, whatever its offset.
    /// </summary>
    public static bool TryParseDay(string? text, out DateTime day)
    {
        day = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (DateTime.TryParseExact(text, DayFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var plain))
        {
            day = plain.Date;
            return true;
        }

        if (DateTimeOffset.TryParseExact(text, RoundTripFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var stamped))
        {
            day = stamped.DateTime.Date;
            return true;
        }

        return false;
    }

    private static Dictionary<string, string> Payload(DailyChallengeProgress data) => KolvaneAnalytics.GenerateDailyChallengePayload(data);

    private static Dictionary<string, string> WithValue(Dictionary<string, string> payload, MoveData move)
    {
        payload["Value"] = move.Value.ToString(CultureInfo.InvariantCulture);
        return payload;
    }

    private void Report(string name, Dictionary<string, string> parameters) =>
        Ostrand.Analytics.Analytics.Optional(Scene)?.Report(name, parameters);
}
