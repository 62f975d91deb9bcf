using Kolvane.Server.Game;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>Picking a bot draws among the bots that fit, never one that does not, and none when none fits.</summary>
public sealed class BotPickTests
{
    [Theory]
    [InlineData(12, 1)]    // one fitting bot among many: found by the walk after the draws miss
    [InlineData(12, 4)]
    [InlineData(12, 12)]   // all fit
    [InlineData(12, 0)]    // none fits
    public async Task Only_fitting_bots_are_picked_and_each_of_them_can_be(int bots, int fitting)
    {
        await using var h = await ServerHarness.StartAsync();
        var rng = new Random(11);
        var made = new List<long>();
        for (var i = 0; i < bots; i++)
        {
            made.Add((await h.Users.CreateBotAsync(1, rng)).Id);
        }

        var fits = made.Take(fitting).ToHashSet();
        var seen = new HashSet<long>();
        for (var i = 0; i < 400; i++)
        {
            var b = h.Users.PickBot(u => fits.Contains(u.Id), rng);
            if (fitting == 0)
            {
                Assert.Null(b);
                continue;
            }
            Assert.NotNull(b);
            Assert.True(b.IsBot);
            Assert.Contains(b.Id, fits);
            seen.Add(b.Id);
        }
        Assert.Equal(fits, seen);
    }

    [Fact]
    public async Task No_bots_means_none_is_picked()
    {
        await using var h = await ServerHarness.StartAsync();
        Assert.Null(h.Users.PickBot(_ => true, new Random(1)));
    }
}
