using System.Text.Json;
using Kolvane.Server.Game;
using Kolvane.Server.Game.Daily;
using Kolvane.Server.Game.Tutorial;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Modules;

/// <summary>
/// Game-channel commands of the daily challenge and the tutorial. The router asks here first; a command that is
/// not one of these (or a turn of a game that is not a tutorial) goes on to the duels.
/// </summary>
public sealed class ModuleCommands(DailyChallengeService daily, TutorialService tutorial)
{
    public async Task<bool> TryHandleAsync(CommandContext ctx, string action, JsonElement data)
    {
        switch (action)
        {
            case DailyMessageKinds.Index:
                ctx.Reply(DailyMessageKinds.Index, daily.Index(ctx.UserId, RequiredString(data, "date")));
                return true;
            case DailyMessageKinds.Show:
                ctx.Reply(DailyMessageKinds.Show, await daily.ShowAsync(ctx.UserId, RequiredString(data, "date")));
                return true;
            case DailyMessageKinds.MakeMoves:
                ctx.Reply(DailyMessageKinds.MakeMoves, await daily.MakeMovesAsync(ctx.UserId, RequiredString(data, "date"), Placements(data)));
                return true;
            case "tutorial":
                ctx.Reply(TutorialService.ActiveKind, await tutorial.TutorialAsync(ctx.UserId));
                return true;
            case "step" when TutorialGame(data) is { } gameId:
                ctx.Reply(MessageKinds.Step, await tutorial.StepAsync(ctx.UserId, gameId, Placements(data)));
                return true;
            case "move_start" when TutorialGame(data) is { } gameId:
                ctx.Reply(MessageKinds.MoveStarted, tutorial.MoveStart(ctx.UserId, gameId));
                return true;
            default:
                return false;
        }
    }

    private string? TutorialGame(JsonElement data) =>
        data.TryGetProperty("game_id", out var g) && g.ValueKind == JsonValueKind.String && g.GetString() is { Length: > 0 and <= 256 } id
        && tutorial.IsTutorialGame(id)
            ? id
            : null;

    private static string RequiredString(JsonElement data, string name)
    {
        if (!data.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new Refusal("missing_" + name);
        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length > 256)
            throw new Refusal("bad_" + name);
        return v.GetString()!;
    }

    /// <summary>The placements of <c>actions</c>: only each move's index and value count; null or absent means none.</summary>
    private static IReadOnlyList<CellPlacement> Placements(JsonElement data)
    {
        if (!data.TryGetProperty("actions", out var arr) || arr.ValueKind == JsonValueKind.Null)
            return [];
        if (arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() > 81)
            throw new Refusal("bad_actions");
        var list = new List<CellPlacement>();
        foreach (var m in arr.EnumerateArray())
        {
            if (m.ValueKind != JsonValueKind.Object
                || !m.TryGetProperty("index", out var i) || !i.TryGetInt32Strict(out var index)
                || !m.TryGetProperty("value", out var v) || !v.TryGetInt32Strict(out var value))
                throw new Refusal("bad_actions");
            list.Add(new CellPlacement(index, value));
        }
        return list;
    }
}

internal static class JsonElementExtensions
{
    public static bool TryGetInt32Strict(this JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
