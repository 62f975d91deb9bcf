using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Cluster;

/// <summary>The outcome of a scripted duel: final board and each side's score as the server reported it.</summary>
public sealed record DuelOutcome(string Board, int InviterTotal, int InviteeTotal, string InviterScore, string InviteeScore, int Steps);

/// <summary>
/// One fixed script of a duel between an inviter and an invitee, wherever their sockets are: the inviter puts one
/// number on a wrong cell every third turn, turn 4 is played empty, every other number goes where it belongs.
/// Every step is checked as it is pushed to both players (the mover's and the waiting player's copy agree, cells
/// are only ever filled once), so a lost or doubled step fails the run.
/// </summary>
public sealed class ScriptedDuel
{
    public Player Inviter { get; }
    public Player Invitee { get; }
    public CableClient InviterClient { get; set; }
    public CableClient InviteeClient { get; set; }
    public string GameId { get; private set; } = "";

    private byte[] solution = [];
    private byte[] board = [];
    private long mover;
    private int turn;
    private readonly Dictionary<long, int> totals = new();

    public ScriptedDuel(Player inviter, CableClient inviterClient, Player invitee, CableClient inviteeClient)
    {
        Inviter = inviter;
        Invitee = invitee;
        InviterClient = inviterClient;
        InviteeClient = inviteeClient;
    }

    private CableClient ClientOf(long id) => id == Inviter.Id ? InviterClient : InviteeClient;

    public async Task StartAsync()
    {
        await InviterClient.SendAsync("invite", ("opponent_id", Invitee.Id.ToString()), ("is_invite", true));
        GameId = (string)(await InviterClient.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
        await InviteeClient.ExpectMessageAsync("invite_sent", g => (string?)g["game"]?["game_id"] == GameId);
        await InviteeClient.SendAsync("rematch_accept", ("game_id", GameId));
        var game = (await InviterClient.ExpectMessageAsync("game_active"))["game"]!;
        await InviteeClient.ExpectMessageAsync("game_active");
        Assert.True((bool)game["turn"]!, "the inviter moves first");
        solution = Play.Solve(game);
        board = Play.BoardOf(game);
        mover = Inviter.Id;
    }

    /// <summary>The mover starts the turn; returns the started game.</summary>
    public async Task<JsonNode> StartTurnAsync()
    {
        var me = ClientOf(mover);
        await me.SendAsync("move_start", ("game_id", GameId));
        return (await me.ExpectMessageAsync("move_started"))["game"]!;
    }

    /// <summary>Sends the script's step for a started turn and checks both pushes; true when it ended the game.</summary>
    public async Task<bool> StepAsync(JsonNode started)
    {
        var me = ClientOf(mover);
        var other = ClientOf(mover == Inviter.Id ? Invitee.Id : Inviter.Id);
        Assert.Equal(board, Play.BoardOf(started));
        var wrong = mover == Inviter.Id && turn % 3 == 0 ? new[] { 0 } : [];
        var actions = turn == 4 ? new JsonArray() : Play.Placements(started, solution, mover, wrong);
        await me.SendAsync(new JsonObject { ["action"] = "step", ["game_id"] = GameId, ["actions"] = actions });
        var empty = Play.BoardOf(started).Count(x => x == 0);
        var finished = actions.Count > 0 && empty == actions.Count(x => solution[(int)x!["index"]!] == (int)x["value"]!);
        JsonNode mine, theirs;
        if (finished)
        {
            mine = (await me.ExpectMessageAsync("game_completed"))["game"]!;
            theirs = (await other.ExpectMessageAsync("game_completed"))["game"]!;
        }
        else
        {
            mine = (await me.ExpectMessageAsync("step"))["game"]!;
            theirs = (await other.ExpectMessageAsync("step"))["game"]!;
        }
        Assert.Equal(mine["last_move"]!.ToJsonString(), theirs["last_move"]!.ToJsonString());
        foreach (var m in mine["last_move"]!["valid_moves"]!.AsArray())
        {
            var cell = (int)m!["index"]!;
            Assert.Equal(0, board[cell]);
            board[cell] = (byte)(int)m["value"]!;
            totals[mover] = totals.GetValueOrDefault(mover) + (int)m["total"]!;
        }
        Assert.Equal(board, Play.BoardOf(mine));
        Assert.Equal(board, Play.BoardOf(theirs));
        turn++;
        mover = mover == Inviter.Id ? Invitee.Id : Inviter.Id;
        if (finished)
        {
            final = (mine, theirs, me == InviterClient);
        }

        return finished;
    }

    private (JsonNode Mine, JsonNode Theirs, bool MineIsInviter)? final;

    /// <summary>Plays turns until the game is completed.</summary>
    public async Task<DuelOutcome> PlayToEndAsync()
    {
        while (turn < 200)
        {
            if (await StepAsync(await StartTurnAsync()))
            {
                return Outcome();
            }
        }
        throw new Xunit.Sdk.XunitException("the scripted duel did not end");
    }

    public DuelOutcome Outcome()
    {
        var (mine, theirs, mineIsInviter) = final ?? throw new InvalidOperationException("not finished");
        var inviterView = mineIsInviter ? mine : theirs;
        Assert.Equal("completed", (string)inviterView["status"]!);
        Assert.DoesNotContain(board, x => x == 0);
        var inviterScore = inviterView["your_score"]!;
        var inviteeScore = inviterView["opponent_score"]!;
        // The scores the server reports are the sums of the steps pushed.
        Assert.Equal(totals.GetValueOrDefault(Inviter.Id), (int)inviterScore["total"]!);
        Assert.Equal(totals.GetValueOrDefault(Invitee.Id), (int)inviteeScore["total"]!);
        return new DuelOutcome(Convert.ToHexString(board), (int)inviterScore["total"]!, (int)inviteeScore["total"]!,
            inviterScore.ToJsonString(), inviteeScore.ToJsonString(), turn);
    }
}
