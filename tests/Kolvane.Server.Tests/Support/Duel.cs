using System.Text.Json.Nodes;

namespace Kolvane.Server.Tests.Support;

/// <summary>Two connected players and, when started, a game between them.</summary>
public sealed record Duel(Player A, CableClient AC, Player B, CableClient BC, string GameId)
{
    /// <summary>A invites B (invite_sent to both); the game stays an invitation.</summary>
    public static async Task<Duel> InviteAsync(ServerHarness h)
    {
        var (a, ac) = await h.NewPlayerAsync();
        var (b, bc) = await h.NewPlayerAsync();
        await ac.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        var mine = await ac.ExpectMessageAsync("invite_sent");
        await bc.ExpectMessageAsync("invite_sent");
        return new Duel(a, ac, b, bc, (string)mine["game"]!["game_id"]!);
    }

    /// <summary>An accepted invitation: active, A to move.</summary>
    public static async Task<Duel> ActiveAsync(ServerHarness h)
    {
        var d = await InviteAsync(h);
        await d.BC.SendAsync("rematch_accept", ("game_id", d.GameId));
        await d.AC.ExpectMessageAsync("game_active");
        await d.BC.ExpectMessageAsync("game_active");
        return d;
    }

    /// <summary>A has started the turn; returns the move_started game.</summary>
    public async Task<JsonNode> StartTurnAsync()
    {
        await AC.SendAsync("move_start", ("game_id", GameId));
        return (await AC.ExpectMessageAsync("move_started"))["game"]!;
    }

    public async Task<string> SnapshotAsync() => (await AC.GamesAsync()).ToJsonString() + "\n" + (await BC.GamesAsync()).ToJsonString();
}
