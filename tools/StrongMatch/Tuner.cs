using System.Globalization;
using System.Reflection;
using Xiangqi.Core;
using Xiangqi.Core.Strong;

namespace StrongMatch;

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
            var batch = Enumerable.Range(0, Math.Min(parallel, iterations - step)).Select(_ =>
            {
                var signs = theta.Select(_ => random.Next(2) == 0 ? -1.0 : 1.0).ToArray();
                var opening = Referee.Openings[random.Next(Referee.Openings.Length)];
                return (signs, opening);
            }).ToArray();
            var outcomes = new double[batch.Length];
            Parallel.For(0, batch.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
            {
                var (signs, opening) = batch[i];
                var up = Make(theta, signs, +1);
                var down = Make(theta, signs, -1);
                var limits = new StrongLimits { Nodes = nodes };
                var (plus, minus) = (new StrongPlayer("up", limits, 1, up), new StrongPlayer("down", limits, 1, down));
                var first = Referee.Play(plus, minus, opening).Result;
                var second = Referee.Play(minus, plus, opening).Result;
                outcomes[i] = Points(first, red: true) + Points(second, red: false) - 1;
            });

            for (var i = 0; i < batch.Length; i++)
            {
                for (var k = 0; k < theta.Length; k++)
                {
                    theta[k] += learning * outcomes[i] * batch[i].signs[k] * Shift(theta[k]);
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

    /// <summary>The points of the weights shifted up: red in the first game, black in the second.</summary>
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
