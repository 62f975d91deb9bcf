namespace Kolvane.Server.Game.Ratings;

/// <summary>A player's Glicko-2 standing on the familiar scale: rating, rating deviation and volatility.</summary>
public readonly record struct Glicko2Rating(double Rating, double Deviation, double Volatility)
{
    public static readonly Glicko2Rating Initial = new(1500, 350, 0.06);
}

/// <summary>One game of a rating period: the opponent's standing before the period and the score (1, 0.5 or 0).</summary>
public readonly record struct Glicko2Result(Glicko2Rating Opponent, double Score);

/// <summary>
/// Glickman's Glicko-2 update (the step-by-step description with the Illinois iteration for the volatility). Ratings
/// are converted to the internal scale (μ, φ), updated over one rating period's games and converted back.
/// </summary>
public sealed class Glicko2
{
    /// <summary>Converts between the familiar scale and the internal one.</summary>
    public const double Scale = 173.7178;

    /// <summary>The system constant τ: how far the volatility may move in one period.</summary>
    public double Tau { get; }

    /// <summary>Convergence tolerance of the volatility iteration.</summary>
    public double Epsilon { get; }

    /// <summary>The deviation never grows past this (an unrated player's).</summary>
    public double MaxDeviation { get; }

    public Glicko2(double tau = 0.5, double epsilon = 0.000001, double maxDeviation = 350)
    {
        if (!(tau > 0) || !(epsilon > 0) || !(maxDeviation > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(tau), "tau, epsilon and the largest deviation must be positive");
        }

        Tau = tau;
        Epsilon = epsilon;
        MaxDeviation = maxDeviation;
    }

    /// <summary>The player's standing after a rating period with <paramref name="results"/>; no games only widens the deviation.</summary>
    public Glicko2Rating Update(Glicko2Rating player, IReadOnlyList<Glicko2Result> results)
    {
        var mu = (player.Rating - 1500) / Scale;
        var phi = player.Deviation / Scale;
        var sigma = player.Volatility;

        if (results.Count == 0)
        {
            var widened = Math.Sqrt(phi * phi + sigma * sigma) * Scale;
            return player with { Deviation = Math.Min(widened, MaxDeviation) };
        }

        // The estimated variance v of the rating from the games alone, and the estimated improvement Δ.
        double vInverse = 0, sum = 0;
        foreach (var r in results)
        {
            if (r.Score is < 0 or > 1 || double.IsNaN(r.Score))
            {
                throw new ArgumentOutOfRangeException(nameof(results), "a score is between 0 and 1");
            }

            var muJ = (r.Opponent.Rating - 1500) / Scale;
            var phiJ = r.Opponent.Deviation / Scale;
            var g = G(phiJ);
            var e = E(mu, muJ, phiJ);
            vInverse += g * g * e * (1 - e);
            sum += g * (r.Score - e);
        }
        var v = 1 / vInverse;
        var delta = v * sum;

        var sigmaNew = NewVolatility(phi, sigma, v, delta);
        var phiStar = Math.Sqrt(phi * phi + sigmaNew * sigmaNew);
        var phiNew = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        var muNew = mu + phiNew * phiNew * sum;

        return new Glicko2Rating(muNew * Scale + 1500, Math.Min(phiNew * Scale, MaxDeviation), sigmaNew);
    }

    /// <summary>The expected score of a player of <paramref name="a"/> against one of <paramref name="b"/>.</summary>
    public static double Expected(Glicko2Rating a, Glicko2Rating b) =>
        E((a.Rating - 1500) / Scale, (b.Rating - 1500) / Scale, b.Deviation / Scale);

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double E(double mu, double muJ, double phiJ) => 1 / (1 + Math.Exp(-G(phiJ) * (mu - muJ)));

    private double NewVolatility(double phi, double sigma, double v, double delta)
    {
        var a = Math.Log(sigma * sigma);
        var tau2 = Tau * Tau;
        var d2 = delta * delta;
        var phi2 = phi * phi;
        double F(double x)
        {
            var ex = Math.Exp(x);
            var t = phi2 + v + ex;
            return ex * (d2 - phi2 - v - ex) / (2 * t * t) - (x - a) / tau2;
        }

        var bigA = a;
        double bigB;
        if (d2 > phi2 + v)
        {
            bigB = Math.Log(d2 - phi2 - v);
        }
        else
        {
            var k = 1;
            while (F(a - k * Tau) < 0)
            {
                k++;
            }

            bigB = a - k * Tau;
        }

        var fA = F(bigA);
        var fB = F(bigB);
        for (var i = 0; i < 1000 && Math.Abs(bigB - bigA) > Epsilon; i++)
        {
            var c = bigA + (bigA - bigB) * fA / (fB - fA);
            var fC = F(c);
            if (fC * fB <= 0)
            {
                bigA = bigB;
                fA = fB;
            }
            else
            {
                fA /= 2;
            }
            bigB = c;
            fB = fC;
        }
        return Math.Exp(bigA / 2);
    }
}
