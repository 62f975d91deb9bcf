/*
 * Checks the Glicko-2 calculation alone, with no server or store: a whole rating period, single
 * games, a period without games, and scores that must be refused. Every test passes a rating and a
 * list of results to Update and compares the returned rating with known figures within a small
 * tolerance.
 */
using Kolvane.Server.Game.Ratings;

namespace Kolvane.Server.Tests.Ratings;

public sealed class Glicko2Tests
{
    /// <summary>
    /// One instance serves all the tests, since the ratings go in as arguments and come back as the
    /// result. Within this class the name hides the System namespace, so a qualified name such as
    /// System.Math would not compile here.
    /// </summary>
    private static readonly Glicko2 System = new(tau: 0.5);

    [Fact]
    public void The_published_worked_example_is_reproduced_to_its_precision()
    {
        // One period with three games: a win over the 1400 player and losses to the 1550 and 1700
        // players. They must go in together, because updating after each game gives other figures.
        var player = new Glicko2Rating(1500, 200, 0.06);
        var after = System.Update(player,
        [
            new Glicko2Result(new Glicko2Rating(1400, 30, 0.06), 1),
            new Glicko2Result(new Glicko2Rating(1550, 100, 0.06), 0),
            new Glicko2Result(new Glicko2Rating(1700, 300, 0.06), 0),
        ]);
        // The description rounds its intermediate values; these are its final figures at the digits it gives.
        Assert.InRange(after.Rating, 1464.06 - 0.01, 1464.06 + 0.01);
        Assert.InRange(after.Deviation, 151.52 - 0.01, 151.52 + 0.01);
        Assert.InRange(after.Volatility, 0.05999 - 0.00001, 0.05999 + 0.00001);
    }

    // Values from an independent implementation of the same steps (double precision, ε = 1e-6).
    [Theory]
    [InlineData(1500, 350, 0.06, 1500, 350, 1.0, 1662.31, 290.32)]
    [InlineData(1500, 350, 0.06, 1500, 350, 0.0, 1337.69, 290.32)]
    [InlineData(1500, 350, 0.06, 1500, 350, 0.5, 1500.00, 290.32)]
    [InlineData(1800, 60, 0.06, 1400, 60, 1.0, 1801.96, 60.59)]
    [InlineData(1800, 60, 0.06, 1400, 60, 0.0, 1781.20, 60.59)]
    public void One_game_moves_the_rating_by_the_surprise_of_its_result(
        double r, double rd, double sigma, double opponentR, double opponentRd, double score, double expectedR, double expectedRd)
    {
        // Between equals a win adds 162.31 and a loss takes the same away, but an 1800 player
        // gains only 1.96 from beating a 1400 one and loses 18.80 to them. The expected deviation
        // does not depend on the result: 290.32 in the first three rows, 60.59 in the last two.
        var after = System.Update(new Glicko2Rating(r, rd, sigma), [new Glicko2Result(new Glicko2Rating(opponentR, opponentRd, 0.06), score)]);
        Assert.InRange(after.Rating, expectedR - 0.01, expectedR + 0.01);
        Assert.InRange(after.Deviation, expectedRd - 0.01, expectedRd + 0.01);
    }

    [Fact]
    public void A_period_without_games_only_widens_the_deviation_up_to_the_unrated_one()
    {
        // Without games the deviation grows by the volatility: on the rating scale 0.06 × 173.7178
        // is 10.42, and √(200² + 10.42²) is 200.27. Starting from 350 the same sum gives about
        // 350.16, which is cut back to 350.
        var idle = System.Update(new Glicko2Rating(1500, 200, 0.06), []);
        Assert.Equal(1500, idle.Rating);
        Assert.Equal(0.06, idle.Volatility);
        Assert.InRange(idle.Deviation, 200.27 - 0.01, 200.27 + 0.01);
        Assert.Equal(350, System.Update(new Glicko2Rating(1500, 350, 0.06), []).Deviation);
    }

    /// <summary>
    /// NaN has its own row because each comparison with it is false, so a check written as "below 0
    /// or above 1" would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1)]
    [InlineData(1.5)]
    [InlineData(double.NaN)]
    public void A_score_outside_zero_to_one_is_refused(double score) =>
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            System.Update(Glicko2Rating.Initial, [new Glicko2Result(Glicko2Rating.Initial, score)]));
}
