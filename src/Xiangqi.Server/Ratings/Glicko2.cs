namespace Xiangqi.Server.Ratings;

/// <summary>A player's Glicko-2 rating on the familiar scale: the rating, its deviation and the volatility.</summary>
[GenerateSerializer]
public readonly record struct Rating([property: Id(0)] double Value, [property: Id(1)] double Deviation, [property: Id(2)] double Volatility)
{
    /// <summary>A new player's rating: 1500 ± 350, volatility 0.06.</summary>
    public static readonly Rating Initial = new(1500, 350, 0.06);

    /// <summary>The rating as players are shown it, a whole number.</summary>
    public int Shown => (int)Math.Round(Value);
}

/// <summary>One game of a rating period: the opponent's rating and the score (1 a win, 0.5 a draw, 0 a loss).</summary>
public readonly record struct RatedGame(Rating Opponent, double Score);

/// <summary>
/// Glickman's Glicko-2: a player's rating after a period of games. The server rates each game as a period
/// of its own, at the game's end, so that a rating moves as soon as a game is over.
/// </summary>
public static class Glicko2
{
    /// <summary>How much the volatility may change over time; 0.3 to 1.2 is reasonable, smaller for steadier ratings.</summary>
    public const double Tau = 0.5;

    private const double Scale = 173.7178;
    private const double Epsilon = 0.000001;

    /// <summary>The rating after <paramref name="games"/>; a period without games only widens the deviation.</summary>
    public static Rating Update(Rating player, IReadOnlyList<RatedGame> games)
    {
        var mu = (player.Value - 1500) / Scale;
        var phi = player.Deviation / Scale;
        var sigma = player.Volatility;
        if (games.Count == 0)
        {
            return player with { Deviation = Math.Min(Rating.Initial.Deviation, Math.Sqrt((phi * phi) + (sigma * sigma)) * Scale) };
        }

        double inverseV = 0, sum = 0;
        foreach (var game in games)
        {
            var muJ = (game.Opponent.Value - 1500) / Scale;
            var g = G(game.Opponent.Deviation / Scale);
            var e = Expected(mu, muJ, g);
            inverseV += g * g * e * (1 - e);
            sum += g * (game.Score - e);
        }

        var v = 1 / inverseV;
        var delta = v * sum;
        var newSigma = Volatility(phi, sigma, v, delta);
        var phiStar = Math.Sqrt((phi * phi) + (newSigma * newSigma));
        var newPhi = 1 / Math.Sqrt((1 / (phiStar * phiStar)) + (1 / v));
        var newMu = mu + (newPhi * newPhi * sum);
        return new Rating((newMu * Scale) + 1500, Math.Min(Rating.Initial.Deviation, newPhi * Scale), newSigma);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + (3 * phi * phi / (Math.PI * Math.PI)));

    private static double Expected(double mu, double muJ, double g) => 1 / (1 + Math.Exp(-g * (mu - muJ)));

    /// <summary>The new volatility, by the Illinois method on Glickman's function f.</summary>
    private static double Volatility(double phi, double sigma, double v, double delta)
    {
        var a = Math.Log(sigma * sigma);
        double F(double x)
        {
            var ex = Math.Exp(x);
            var d = (phi * phi) + v + ex;
            return (ex * ((delta * delta) - (phi * phi) - v - ex) / (2 * d * d)) - ((x - a) / (Tau * Tau));
        }

        var upper = a;
        double lower;
        if (delta * delta > (phi * phi) + v)
        {
            lower = Math.Log((delta * delta) - (phi * phi) - v);
        }
        else
        {
            var k = 1;
            while (F(a - (k * Tau)) < 0)
            {
                k++;
            }

            lower = a - (k * Tau);
        }

        var fUpper = F(upper);
        var fLower = F(lower);
        while (Math.Abs(lower - upper) > Epsilon)
        {
            var c = upper + ((upper - lower) * fUpper / (fLower - fUpper));
            var fC = F(c);
            if (fC * fLower <= 0)
            {
                upper = lower;
                fUpper = fLower;
            }
            else
            {
                fUpper /= 2;
            }

            lower = c;
            fLower = fC;
        }

        return Math.Exp(upper / 2);
    }
}
