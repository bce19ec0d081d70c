using System.Globalization;
using System.Reflection;
using Xiangqi.Core;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Strong;

namespace StrongTune;

/// <summary>
/// Tunes the evaluation's weights by self-play (SPSA): each step shifts every weight at once by a random
/// ±c (about a tenth of its size), plays a pair of games (one opening, both colours) between the weights
/// shifted up and down at a fixed number of nodes per move, and moves every weight toward the side that
/// scored better. Several pairs run at once; the weights are printed every few steps and at the end.
/// </summary>
internal static class Tuner
{
    private static readonly PropertyInfo[] Weights =
        [.. typeof(StrongWeights).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.PropertyType == typeof(int))];

    public static int Run(string[] args)
    {
        var iterations = Options.Number(args, "--iterations", 100);
        var nodes = Options.Number(args, "--nodes", 20000);
        var parallel = Options.Number(args, "--parallel", 4);
        var random = new Random(Options.Number(args, "--seed", 1));
        var theta = Weights.Select(p => (double)(int)p.GetValue(StrongWeights.Default)!).ToArray();
        var learning = 0.6;
        for (var step = 0; step < iterations; step += parallel)
        {
            var batch = Enumerable.Range(0, Math.Min(parallel, iterations - step))
                .Select(_ => (Signs: theta.Select(_ => random.Next(2) == 0 ? -1.0 : 1.0).ToArray(), Opening: Referee.Opening(random)))
                .ToArray();
            var outcomes = Pairs(batch.Length, parallel, i => (Make(theta, batch[i].Signs, +1), Make(theta, batch[i].Signs, -1), batch[i].Opening), nodes)
                .Select(points => points - 1)
                .ToArray();
            for (var i = 0; i < batch.Length; i++)
            {
                for (var k = 0; k < theta.Length; k++)
                {
                    theta[k] += learning * outcomes[i] * batch[i].Signs[k] * Shift(theta[k]);
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step {step + batch.Length}: pair results {string.Join(' ', outcomes)}"));
            if ((step / parallel) % 5 == 4 || step + parallel >= iterations)
            {
                Print(theta);
            }
        }

        return 0;
    }

    /// <summary>
    /// Pairs of games between the weights of a file and the defaults, from random openings, each opening with both
    /// colours: the check that a set the tuner found is worth keeping.
    /// </summary>
    public static int Versus(string[] args)
    {
        var file = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : throw new ArgumentException("versus needs a file of weights");
        var challenger = Read(File.ReadAllLines(file));
        var pairs = Options.Number(args, "--pairs", 20);
        var random = new Random(Options.Number(args, "--seed", 1));
        var openings = Enumerable.Range(0, pairs).Select(_ => Referee.Opening(random)).ToArray();
        var points = Pairs(pairs, Options.Number(args, "--parallel", 4), i => (challenger, StrongWeights.Default, openings[i]), Options.Number(args, "--nodes", 20000));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{file} vs the defaults: {2 * pairs} games, {points.Sum()} points ({100 * points.Sum() / (2.0 * pairs):F1}%); pairs won {points.Count(p => p > 1)}, even {points.Count(p => p == 1)}, lost {points.Count(p => p < 1)}"));
        return 0;
    }

    /// <summary>Plays each pair (the first weights red, then black, from one opening) and gives the first weights' points, 0 to 2.</summary>
    private static double[] Pairs(int count, int parallel, Func<int, (StrongWeights First, StrongWeights Second, GameRecord Opening)> pair, int nodes)
    {
        var points = new double[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var (first, second, opening) = pair(i);
            var (a, b) = (new StrongPlayer(nodes, first), new StrongPlayer(nodes, second));
            points[i] = Points(Referee.Play(a, b, opening), red: true) + Points(Referee.Play(b, a, opening), red: false);
        });
        return points;
    }

    /// <summary>The default weights changed by "Name = value" lines; anything after the value is ignored.</summary>
    public static StrongWeights Read(IEnumerable<string> lines)
    {
        var weights = new StrongWeights();
        foreach (var line in lines.Where(l => l.Contains('=', StringComparison.Ordinal)))
        {
            var (name, value) = (line.Split('=')[0].Trim(), line.Split('=')[1].Trim().Split(' ')[0]);
            var property = Weights.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"no weight named '{name}'");
            property.SetValue(weights, int.Parse(value, CultureInfo.InvariantCulture));
        }

        return weights;
    }

    private static double Shift(double value) => Math.Max(2, Math.Abs(value) / 10);

    private static StrongWeights Make(double[] theta, double[] signs, int direction)
    {
        var weights = new StrongWeights();
        for (var k = 0; k < theta.Length; k++)
        {
            Weights[k].SetValue(weights, (int)Math.Round(theta[k] + (direction * signs[k] * Shift(theta[k]))));
        }

        return weights;
    }

    /// <summary>The points of the first weights: red in the first game of a pair, black in the second.</summary>
    private static double Points(GameResult result, bool red) => result switch
    {
        GameResult.Draw => 0.5,
        GameResult.RedWon => red ? 1 : 0,
        GameResult.BlackWon => red ? 0 : 1,
        _ => 0.5,
    };

    private static void Print(double[] theta)
    {
        for (var k = 0; k < theta.Length; k++)
        {
            var now = (int)Math.Round(theta[k]);
            var was = (int)Weights[k].GetValue(StrongWeights.Default)!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Weights[k].Name} = {now}{(now != was ? $" (was {was})" : "")}"));
        }
    }
}
