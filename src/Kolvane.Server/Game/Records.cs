namespace Kolvane.Server.Game;

// The server's own records. They are kept in memory while the server runs and written through to the store on every
// change; the wire records (Protocol/) are built from them per viewer.

public sealed class RewardRecord
{
    public int Id { get; set; }
    public string Type { get; set; } = "";
    public DateTimeOffset ExpiresAt { get; set; }
}

public sealed class UserRecord
{
    public long Id { get; set; }
    public string Username { get; set; } = "";
    public bool IsBot { get; set; }
    public long Xp { get; set; }
    public long GamesPlayed { get; set; }
    public long GamesWon { get; set; }
    public long CurrentStreak { get; set; }
    public long LongestStreak { get; set; }
    public long TopScore { get; set; }
    /// <summary>Energy as of <see cref="EnergyAnchor"/>; refills are added lazily from the anchor.</summary>
    public int Energy { get; set; }
    public DateTimeOffset EnergyAnchor { get; set; }
    public string AvatarImageId { get; set; } = "";
    public string AvatarBackground { get; set; } = "#FFFFFFFF";
    public string AvatarGradient { get; set; } = "#FFFFFFFF";
    public bool UseFacebookPhoto { get; set; }
    public string? FacebookId { get; set; }
    public string? AvatarUrl { get; set; }
    /// <summary>Share of a bot's numbers placed correctly (bots only).</summary>
    public double BotAccuracy { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
    public List<RewardRecord> Rewards { get; set; } = new();

    public UserRecord Clone()
    {
        var c = (UserRecord)MemberwiseClone();
        c.Rewards = Rewards.Select(r => new RewardRecord { Id = r.Id, Type = r.Type, ExpiresAt = r.ExpiresAt }).ToList();
        return c;
    }
}

public sealed class ScoreRecord
{
    public ScoreRecord Copy() => (ScoreRecord)MemberwiseClone();

    public int Total { get; set; }
    public int Rows { get; set; }
    public int Columns { get; set; }
    public int Squares { get; set; }
}

public sealed class MoveRecord
{
    public MoveRecord Copy() => (MoveRecord)MemberwiseClone();

    public int Index { get; set; }
    public int Value { get; set; }
    public long Player { get; set; }
    public int Rows { get; set; }
    public int Columns { get; set; }
    public int Squares { get; set; }
    public int Total { get; set; }
}

public sealed class TurnRecord
{
    public TurnRecord Copy() => new()
    {
        PlayerId = PlayerId,
        Valid = Valid.Select(m => m.Copy()).ToList(),
        Invalid = Invalid.Select(m => m.Copy()).ToList(),
    };

    public long PlayerId { get; set; }
    public List<MoveRecord> Valid { get; set; } = new();
    public List<MoveRecord> Invalid { get; set; } = new();
}

public enum GameKind
{
    Random = 0,
    Bot = 1,
    Invite = 2,
}

public sealed class GameRecord
{
    public string Id { get; set; } = "";
    public GameKind Kind { get; set; }
    /// <summary>The inviter, or the first player of a paired game.</summary>
    public long PlayerA { get; set; }
    public long PlayerB { get; set; }
    public string Status { get; set; } = GameData.StatusActive;
    /// <summary>True when the two players were friends when the game started (no energy spent).</summary>
    public bool FriendGame { get; set; }
    public byte[] Givens { get; set; } = new byte[81];
    public byte[] Solution { get; set; } = new byte[81];
    public byte[] Board { get; set; } = new byte[81];
    /// <summary>Who placed each filled cell; 0 for givens and empty cells.</summary>
    public long[] Owners { get; set; } = new long[81];
    public long TurnUserId { get; set; }
    public DateTimeOffset TurnAssignedAt { get; set; }
    public DateTimeOffset? TurnStartedAt { get; set; }
    public int[] Dealt { get; set; } = [];
    public ScoreRecord ScoreA { get; set; } = new();
    public ScoreRecord ScoreB { get; set; } = new();
    public TurnRecord? LastTurn { get; set; }
    public int TurnCount { get; set; }
    public long? WinnerId { get; set; }
    public bool HiddenA { get; set; }
    public bool HiddenB { get; set; }
    public DateTimeOffset? LastNudgeA { get; set; }
    public DateTimeOffset? LastNudgeB { get; set; }
    /// <summary>When a bot acts next in this game (accepts the invite or plays its turn).</summary>
    public DateTimeOffset? BotDueAt { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
    public DateTimeOffset UpdatedAt { get; set; }
    public DateTimeOffset? ActivatedAt { get; set; }
    public DateTimeOffset? FinishedAt { get; set; }

    public bool IsFinished => GameData.IsFinishedStatus(Status);
    public bool IsOpen => Status is GameData.StatusInvite or GameData.StatusActive;
    public bool Has(long userId) => PlayerA == userId || PlayerB == userId;
    public long Other(long userId) => userId == PlayerA ? PlayerB : PlayerA;
    public ScoreRecord ScoreOf(long userId) => userId == PlayerA ? ScoreA : ScoreB;
    public bool HiddenFor(long userId) => userId == PlayerA ? HiddenA : HiddenB;

    /// <summary>
    /// A deep copy, made on every change of a game: the value members by a memberwise copy, then a fresh copy of
    /// every array and record. A member added here that holds a reference needs its line below (a test checks that
    /// no reference is shared).
    /// </summary>
    public GameRecord Clone()
    {
        var c = (GameRecord)MemberwiseClone();
        c.Givens = (byte[])Givens.Clone();
        c.Solution = (byte[])Solution.Clone();
        c.Board = (byte[])Board.Clone();
        c.Owners = (long[])Owners.Clone();
        c.Dealt = (int[])Dealt.Clone();
        c.ScoreA = ScoreA.Copy();
        c.ScoreB = ScoreB.Copy();
        c.LastTurn = LastTurn?.Copy();
        return c;
    }
}

public sealed class FriendChallengeRecord
{
    public int Id { get; set; }
    public long UserId { get; set; }
    public long OpponentId { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
}
