using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests.Protocol;

/// <summary>
/// The wire records leave their lists null until set; the server sets every list it sends, so an empty list reaches
/// the client as [] and never as null.
/// </summary>
public sealed class ServedListsTests
{
    private static void AssertEmptyArray(JsonNode? node, string what)
    {
        var array = Assert.IsType<JsonArray>(node, exactMatch: false);
        Assert.True(array.Count == 0, $"{what} should be empty: {array.ToJsonString()}");
    }

    [Fact]
    public async Task Empty_lists_are_sent_as_empty_arrays()
    {
        await using var h = await ServerHarness.StartAsync();
        var (_, lone) = await h.NewPlayerAsync();

        await lone.SendAsync("games");
        AssertEmptyArray((await lone.ExpectMessageAsync("games"))["games"], "the games of a new player");

        await lone.SendAsync("user_profile");
        var profile = await lone.ExpectMessageAsync("user_profile");
        AssertEmptyArray(profile["friends"], "the friends of a new player");

        await lone.SendAsync("leaderboard", ("board", "week"), ("scope", "friends"), ("offset", 0), ("count", 20));
        AssertEmptyArray((await lone.ExpectMessageAsync("leaderboard"))["entries"], "a friends table without friends");

        // The player waiting for the other's turn is dealt no numbers; the game has a board and no last turn yet.
        var d = await Duel.ActiveAsync(h);
        await d.BC.SendAsync("games");
        var waiting = (await d.BC.ExpectMessageAsync("games"))["games"]!.AsArray().Single()!;
        Assert.False((bool)waiting["turn"]!);
        AssertEmptyArray(waiting["numbers"], "the numbers of the waiting player");
        Assert.NotEmpty(Assert.IsType<JsonArray>(waiting["grid"], exactMatch: false));
        AssertEmptyArray(waiting["opponent"]!["rewards"], "the rewards in another player's profile");
    }
}
