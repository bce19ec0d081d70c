/*
 * Run plays the games in parallel, keeps one score per game from the first player's side, and
 * hands the scores to Summary once all are finished. Summary turns them into counts, a mean and an
 * Elo range. Lines for single games appear as games finish, so their order can differ from their
 * numbers.
 */
using System.Globalization;
using Xiangqi.Core;

namespace StrongMatch;

/// <summary>
/// Plays N games between two players from the referee's openings, each opening once with each colour,
/// several games at once, and prints every game and then wins, draws and losses of the first player
/// with the Elo difference and its 95% error.
/// </summary>
internal static class Match
{
    /// <summary>
    /// The first two arguments must be the players; options follow them.
    /// </summary>
    public static int Run(string[] args)
    {
        var (first, second) = (args[0], args[1]);
        var games = Options.Number(args, "--games", 20);
        var parallel = Options.Number(args, "--parallel", 4);
        // Each game writes only its own slot, so the scores need no lock.
        var results = new double[games];
        var lockObject = new object();
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel }, game =>
        {
            // Games 0 and 1 share the first opening with colours swapped, games 2 and 3 the next,
            // wrapping round at the end. An even number of games keeps the colours balanced.
            var opening = Referee.Openings[(game / 2) % Referee.Openings.Length];
            var firstIsRed = game % 2 == 0;
            var (a, b) = (Players.Parse(first), Players.Parse(second));
            var (result, reason, plies) = firstIsRed ? Referee.Play(a, b, opening) : Referee.Play(b, a, opening);
            // Equal flags mean that the first player won: if black wins while the first player is
            // black, both are false and the score is 1.
            var score = result == GameResult.Draw ? 0.5 : (result == GameResult.RedWon) == firstIsRed ? 1.0 : 0.0;
            results[game] = score;
            lock (lockObject)
            {
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"game {game + 1,3}: {(firstIsRed ? first : second)} (red) - {(firstIsRed ? second : first)} (black) [{opening}]: {Token(result)} {reason}, {plies} plies; {first} scores {score}"));
            }
        });

        Console.WriteLine(Summary(first, second, results));
        return 0;
    }

    /// <summary>
    /// Needs at least one result, since Average throws on an empty list.
    /// </summary>
    public static string Summary(string first, string second, IReadOnlyList<double> results)
    {
        var (wins, draws, losses) = (results.Count(r => r == 1), results.Count(r => r == 0.5), results.Count(r => r == 0));
        var n = results.Count;
        var mean = results.Average();
        // With +8 =8 -4 the mean is 0.6, the deviation about 0.374 and the margin about 0.164,
        // which prints as Elo +70 (-45 to +204).
        var deviation = Math.Sqrt(results.Sum(r => (r - mean) * (r - mean)) / n);
        var margin = 1.96 * deviation / Math.Sqrt(n);
        var (elo, low, high) = (Elo(mean), Elo(mean - margin), Elo(mean + margin));
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{first} vs {second}: {n} games, +{wins} ={draws} -{losses}, score {mean * 100:F1}%, Elo {elo:+0;-0;0} ({low:+0;-0;0} to {high:+0;-0;0}, 95%)");
    }

    private static double Elo(double score)
    {
        // Keeps the logarithm finite for a clean sweep and for bounds outside 0 to 1: a score of 1
        // gives about +1200, and 0.5 gives 0.
        var p = Math.Clamp(score, 0.001, 0.999);
        return -400 * Math.Log10((1 / p) - 1);
    }

    private static string Token(GameResult result) => result switch
    {
        GameResult.RedWon => "1-0",
        GameResult.BlackWon => "0-1",
        _ => "1/2-1/2",
    };
}
