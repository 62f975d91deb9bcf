/*
 * Checks that a stored friendship is visible through every reader used here: the store's own
 * lists, the user service and the flag on a newly made game. Each test asks about the friendship
 * before adding it, so an answer kept from that first read would be caught as stale afterwards.
 */
using Kolvane.Server.Store;
using Kolvane.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Tests;

/// <summary>Friend lists are kept between reads; a new friendship must show at once, for both, and in the next game.</summary>
public sealed class FriendListTests
{
    [Fact]
    public async Task A_friendship_shows_at_once_although_the_lists_were_read_before()
    {
        await using var h = await ServerHarness.StartAsync();
        var store = h.Server.Services.GetRequiredService<IKolvaneStore>();
        var (a, _) = await h.NewPlayerAsync();
        var (b, _) = await h.NewPlayerAsync();
        var (c, _) = await h.NewPlayerAsync();
        // These early reads matter: without them the later ones could be answered by a first load,
        // and a list left unrenewed would go unnoticed.
        Assert.Empty(store.LoadFriends(a.Id));
        Assert.Empty(store.LoadFriends(b.Id));
        Assert.False(h.Users.AreFriends(a.Id, b.Id));

        Assert.True(await store.AddFriendshipAsync(a.Id, b.Id));
        Assert.Equal([b.Id], store.LoadFriends(a.Id));
        Assert.Equal([a.Id], store.LoadFriends(b.Id));
        Assert.True(h.Users.AreFriends(b.Id, a.Id));
        Assert.Empty(store.LoadFriends(c.Id));

        // The second friend is appended after the first, and the comparison is ordered, so [c, b]
        // would fail.
        Assert.True(await store.AddFriendshipAsync(a.Id, c.Id));
        Assert.Equal([b.Id, c.Id], store.LoadFriends(a.Id));
        // The pair is given the other way round. It must count as the same friendship, return
        // false and add no second entry to a list.
        Assert.False(await store.AddFriendshipAsync(b.Id, a.Id), "already friends");
        Assert.Equal([b.Id, c.Id], store.LoadFriends(a.Id));
    }

    [Fact]
    public async Task A_game_between_new_friends_is_a_friend_game()
    {
        await using var h = await ServerHarness.StartAsync();
        var store = h.Server.Services.GetRequiredService<IKolvaneStore>();
        var (a, ac) = await h.NewPlayerAsync();
        var (b, bc) = await h.NewPlayerAsync();
        Assert.False(h.Users.AreFriends(a.Id, b.Id));
        await store.AddFriendshipAsync(a.Id, b.Id);
        // The inviter learns the game's id from the invite_sent answer, and the flag is then read
        // from the server's own record of that game.
        await ac.SendAsync("invite", ("opponent_id", b.Id.ToString()), ("is_invite", true));
        var game = (await ac.ExpectMessageAsync("invite_sent"))["game"]!;
        Assert.True(h.Games.Find((string)game["game_id"]!)!.FriendGame);
    }
}
