using System.Collections.Concurrent;
using Kolvane.Server.Game.Rules;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Game.Daily;

/// <summary>
/// The daily challenge: one puzzle per calendar day for every player, each player's progress on each day, the
/// month index and the sign-in answer's three-month list. One player's changes run one at a time.
/// </summary>
public sealed class DailyChallengeService : Api.IDailyChallengeIndexSource
{
    /// <summary>Months in the sign-in answer: the request's month and the ones before it.</summary>
    public const int SignInMonths = 3;

    private readonly IDailyStore store;
    private readonly TimeProvider clock;
    private readonly DailyRules rules;
    private readonly Difficulty difficulty;
    private readonly long salt;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<long, SemaphoreSlim> userGates = new();
    private readonly IRandomSource random;

    public DailyChallengeService(IKolvaneStore store, TimeProvider clock, ServerOptions options, ILogger<DailyChallengeService> log,
        IRandomSource? random = null)
    {
        this.random = random ?? RandomSource.Shared;
        this.store = store;
        this.clock = clock;
        this.log = log;
        rules = new DailyRules
        {
            NumbersPerRound = options.DailyNumbersPerRound,
            MistakeLimit = options.DailyMistakeLimit,
            PointsPerNumber = options.PointsPerNumber,
        };
        difficulty = ParseDifficulty(options.DailyDifficulty);
        salt = options.DailySeedSalt;
    }

    public static Difficulty ParseDifficulty(string text) =>
        Enum.TryParse<Difficulty>(text, ignoreCase: true, out var d) && d != Difficulty.None && Enum.IsDefined(d)
            ? d
            : throw new ArgumentException($"Unknown daily difficulty '{text}'.");

    public DailyRules Rules => rules;

    // ----- commands -----

    /// <summary>The entries of the month of <paramref name="dateText"/>: the days started and not failed.</summary>
    public List<DailyChallengeIndexResponse> Index(long userId, string dateText)
    {
        var day = ParseDay(dateText);
        return Entries(userId, DailyDates.FirstOfMonth(day), DailyDates.LastOfMonth(day));
    }

    /// <summary>
    /// The sign-in answer's list: the request's month and the two before it. The request's date is the device's
    /// local day; when it is missing, malformed or later than any time zone allows, the latest possible day is used.
    /// </summary>
    public IReadOnlyList<DailyChallengeIndexResponse> IndexFor(long userId, string? dateText)
    {
        var latest = DailyDates.LatestDay(clock.GetUtcNow());
        var day = DailyDates.TryParse(dateText, out var d) && d <= latest && d >= DailyDates.FirstDay ? d : latest;
        var from = DailyDates.FirstOfMonth(day).AddMonths(-(SignInMonths - 1));
        return Entries(userId, from < DailyDates.FirstDay ? DailyDates.FirstDay : from, DailyDates.LastOfMonth(day));
    }

    /// <summary>The day's progress: continued when it exists, started (again, after a failure) otherwise.</summary>
    public async Task<DailyChallengeGameResponse> ShowAsync(long userId, string dateText)
    {
        var day = PlayableDay(dateText);
        var key = DailyDates.Format(day);
        var (_, _, puzzle) = await PuzzleForAsync(day);
        var gate = Gate(userId);
        await gate.WaitAsync();
        try
        {
            var progress = Load(userId, key);
            if (progress is null || progress.Failed)
            {
                var attempt = (progress?.Attempt ?? 0) + 1;
                progress = DailyChallengeRules.Start(key, puzzle, attempt, rules, NewSeed(), clock.GetUtcNow());
                await SaveAsync(userId, progress);
                log.LogInformation("User {User} started the daily challenge of {Day} (attempt {Attempt})", userId, key, attempt);
            }
            return new DailyChallengeGameResponse { Progress = DailyChallengeRules.ToWire(progress, userId) };
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Plays one round of a started day.</summary>
    public async Task<DailyChallengeStepResponse> MakeMovesAsync(long userId, string dateText, IReadOnlyList<CellPlacement> placements)
    {
        var day = ParseDay(dateText);
        var key = DailyDates.Format(day);
        var gate = Gate(userId);
        await gate.WaitAsync();
        try
        {
            var before = Load(userId, key) ?? throw new Refusal("not_started");
            var solution = StoredSolution(key);
            var round = DailyChallengeRules.Play(before, solution, placements, rules, userId, NewSeed(), clock.GetUtcNow());
            await SaveAsync(userId, round.After);
            if (round.After.Failed)
            {
                log.LogInformation("User {User} failed the daily challenge of {Day}", userId, key);
            }
            else if (round.After.Completed)
            {
                log.LogInformation("User {User} completed the daily challenge of {Day}", userId, key);
            }

            return new DailyChallengeStepResponse
            {
                Progress = DailyChallengeRules.ToWire(round.After, userId),
                CorrectMoves = round.Correct.ToArray(),
                IncorrectMoves = round.Incorrect.ToArray(),
            };
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// The day's stored progress as it stands, or null when the day is not a day, was never started or was lost (a
    /// lost day is shown only by starting it over).
    /// </summary>
    public DailyChallengeGameResponse? Current(long userId, string dateText) =>
        DailyDates.TryParse(dateText, out var day) && Load(userId, DailyDates.Format(day)) is { Failed: false } p
            ? new DailyChallengeGameResponse { Progress = DailyChallengeRules.ToWire(p, userId) }
            : null;

    // ----- puzzles -----

    /// <summary>The puzzle of a day: the stored one, or generated from the day and stored on first use.</summary>
    public async Task<(byte[] Givens, byte[] Solution, Puzzle Puzzle)> PuzzleForAsync(DateOnly day)
    {
        var key = DailyDates.Format(day);
        var row = store.LoadDailyPuzzle(key);
        if (row is null)
        {
            var generated = DailyPuzzles.Generate(day, difficulty, salt);
            await store.InsertDailyPuzzleIfAbsentAsync(new DailyPuzzleRow(key, generated.Seed, generated.Difficulty.ToString(),
                BoardText.Format(generated.Givens), BoardText.Format(generated.Solution)), clock.GetUtcNow());
            // Read back: if another request stored the day first, its puzzle is the one everybody plays.
            row = store.LoadDailyPuzzle(key)!;
        }
        var givens = BoardText.Parse(row.Givens);
        var solution = BoardText.Parse(row.Solution);
        var puzzle = new Puzzle(givens, solution, Geometry.CellCount - Board.CountEmpty(givens),
            Enum.TryParse<Difficulty>(row.Difficulty, out var d) ? d : Difficulty.None)
        { Seed = row.Seed };
        return (givens, solution, puzzle);
    }

    private byte[] StoredSolution(string key)
    {
        var row = store.LoadDailyPuzzle(key) ?? throw new InvalidOperationException($"The puzzle of {key} is not stored.");
        return BoardText.Parse(row.Solution);
    }

    // ----- helpers -----

    private List<DailyChallengeIndexResponse> Entries(long userId, DateOnly from, DateOnly to) =>
        store.LoadDailyProgressRange(userId, DailyDates.Format(from), DailyDates.Format(to))
            .Select(Store.RecordJson.Deserialize<DailyProgressRecord>)
            .Where(p => !p.Failed)
            .Select(p => new DailyChallengeIndexResponse { CompletionRate = [p.Filled, Geometry.CellCount], Date = p.Day })
            .ToList();

    private static DateOnly ParseDay(string dateText)
    {
        if (!DailyDates.TryParse(dateText, out var day))
        {
            throw new Refusal("bad_date");
        }

        if (day < DailyDates.FirstDay)
        {
            throw new Refusal("too_early");
        }

        return day;
    }

    /// <summary>A day that may be played now: not before the first day, and already begun in some time zone.</summary>
    private DateOnly PlayableDay(string dateText)
    {
        var day = ParseDay(dateText);
        if (day > DailyDates.LatestDay(clock.GetUtcNow()))
        {
            throw new Refusal("future_day");
        }

        return day;
    }

    private DailyProgressRecord? Load(long userId, string key) =>
        store.LoadDailyProgress(userId, key) is { } json ? Store.RecordJson.Deserialize<DailyProgressRecord>(json) : null;

    private Task SaveAsync(long userId, DailyProgressRecord p) =>
        store.SaveDailyProgressAsync(userId, p.Day, p.Failed, Store.RecordJson.Serialize(p), p.UpdatedAt);

    private SemaphoreSlim Gate(long userId) => userGates.GetOrAdd(userId, _ => new SemaphoreSlim(1, 1));

    private long NewSeed() => random.NextSeed();
}

/// <summary>Boards stored as 81-digit texts, 0 for an empty cell.</summary>
public static class BoardText
{
    public static string Format(ReadOnlySpan<byte> cells)
    {
        if (cells.Length != Geometry.CellCount)
        {
            throw new ArgumentException("A board has 81 cells.", nameof(cells));
        }

        Span<char> text = stackalloc char[Geometry.CellCount];
        for (int i = 0; i < text.Length; i++)
        {
            text[i] = cells[i] <= 9 ? (char)('0' + cells[i]) : throw new ArgumentException("A cell holds 0–9.", nameof(cells));
        }

        return new string(text);
    }

    public static byte[] Parse(string text) =>
        text.Length == Geometry.CellCount && text.All(char.IsAsciiDigit)
            ? text.Select(ch => (byte)(ch - '0')).ToArray()
            : throw new InvalidDataException("A stored board must be 81 digits.");
}
