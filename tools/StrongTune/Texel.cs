using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xiangqi.Core.Strong;

namespace StrongTune;

/// <summary>
/// Texel's tuning of the evaluation: with the static score e of each labelled position under a set of
/// weights, the error is the mean of (result − sigmoid(K·e))² over all positions. The scale K is fitted
/// first, for the weights the tuning starts from; then each weight in turn is moved up or down by a step
/// while that lowers the error, over all weights again and again, the step halving when no weight moves,
/// down to one centipawn (on scores linear in the weights, see <see cref="Tune"/>; the errors printed
/// are the real evaluation's). An optional pull toward the starting weights adds to the error
/// <c>pull · mean(((w − w₀) / max(|w₀|, 10))²)</c>, so that a weight only moves as far as the data
/// clearly asks.
/// </summary>
internal sealed class Texel
{
    /// <summary>The twelve material weights, which <c>--positional</c> leaves as they are.</summary>
    public static readonly string[] Material =
    [
        nameof(StrongWeights.ChariotMiddle), nameof(StrongWeights.ChariotEnd), nameof(StrongWeights.HorseMiddle), nameof(StrongWeights.HorseEnd),
        nameof(StrongWeights.CannonMiddle), nameof(StrongWeights.CannonEnd), nameof(StrongWeights.AdvisorMiddle), nameof(StrongWeights.AdvisorEnd),
        nameof(StrongWeights.ElephantMiddle), nameof(StrongWeights.ElephantEnd), nameof(StrongWeights.SoldierMiddle), nameof(StrongWeights.SoldierEnd),
    ];

    public static readonly PropertyInfo[] Weights =
        [.. typeof(StrongWeights).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.PropertyType == typeof(int))];

    /// <summary>The change of a weight by which its slope is measured: large, so that the evaluation's rounding hardly shows.</summary>
    public const int Probe = 960;

    private const int Chunks = 256;

    private readonly PositionSet positions;
    private readonly int parallel;

    public Texel(PositionSet positions, int parallel)
    {
        this.positions = positions;
        this.parallel = parallel;
    }

    public double K { get; private set; }

    public PositionSet Positions => positions;

    public static int[] Values(StrongWeights weights) => [.. Weights.Select(p => (int)p.GetValue(weights)!)];

    public static StrongWeights Make(int[] values)
    {
        var weights = new StrongWeights();
        for (var k = 0; k < Weights.Length; k++)
        {
            Weights[k].SetValue(weights, values[k]);
        }

        return weights;
    }

    /// <summary>The scale K that gives <paramref name="weights"/> the least error, by a golden-section search over log K.</summary>
    public double FitScale(StrongWeights weights)
    {
        var scores = Scores(weights);
        var (low, high) = (Math.Log(1e-4), Math.Log(0.05));
        const double Golden = 0.6180339887498949;
        for (var i = 0; i < 60; i++)
        {
            var a = high - (Golden * (high - low));
            var b = low + (Golden * (high - low));
            if (Error(scores, Math.Exp(a)) < Error(scores, Math.Exp(b)))
            {
                high = b;
            }
            else
            {
                low = a;
            }
        }

        K = Math.Exp((low + high) / 2);
        return K;
    }

    /// <summary>The mean squared error of <paramref name="weights"/> at the fitted scale.</summary>
    public double Error(StrongWeights weights) => Error(Scores(weights), K);

    /// <summary>
    /// Coordinate descent from <paramref name="start"/> over the weights not in <paramref name="fixedNames"/>,
    /// the step halving from <paramref name="step"/> down to 1; <paramref name="report"/> hears each pass.
    /// The evaluation is affine in its weights but for the rounding of its halves and its blend, so each
    /// position's score is taken as its score under the starting weights plus, per weight, the change
    /// of one unit times the weight's change: the slopes are measured once with the real evaluation
    /// (a change of <see cref="Probe"/> units), and a trial step then updates every score by one
    /// multiplication instead of evaluating the position again.
    /// </summary>
    public int[] Tune(int[] start, ISet<string> fixedNames, int step, double pull, int maxPasses, Action<string> report)
    {
        var model = new LinearScores(this, start);
        var current = (int[])start.Clone();
        var best = model.Error(-1, 0) + Penalty(current, start, pull);
        var passes = 0;
        for (; step >= 1 && passes < maxPasses; step /= 2)
        {
            var moved = true;
            while (moved && passes < maxPasses)
            {
                moved = false;
                passes++;
                for (var k = 0; k < current.Length; k++)
                {
                    if (fixedNames.Contains(Weights[k].Name))
                    {
                        continue;
                    }

                    foreach (var direction in (ReadOnlySpan<int>)[1, -1])
                    {
                        var gained = false;
                        while (true)
                        {
                            current[k] += direction * step;
                            var error = model.Error(k, direction * step) + Penalty(current, start, pull);
                            if (error >= best)
                            {
                                current[k] -= direction * step;
                                break;
                            }

                            model.Apply(k, direction * step);
                            (best, gained, moved) = (error, true, true);
                        }

                        if (gained)
                        {
                            break;
                        }
                    }
                }

                report(string.Create(CultureInfo.InvariantCulture, $"step {step}, pass {passes}: error {best:F7}"));
            }
        }

        return current;
    }

    /// <summary>The pull toward <paramref name="start"/>: the mean squared change, each weight's relative to its size (at least 10).</summary>
    public static double Penalty(int[] values, int[] start, double pull)
    {
        var penalty = 0.0;
        for (var k = 0; k < values.Length && pull > 0; k++)
        {
            var scale = Math.Max(Math.Abs(start[k]), 10);
            penalty += Math.Pow((values[k] - start[k]) / (double)scale, 2);
        }

        return pull * penalty / values.Length;
    }

    /// <summary>The real evaluation of every position under <paramref name="weights"/>, from red's side.</summary>
    public int[] Scores(StrongWeights weights)
    {
        var probe = new StrongProbe(weights);
        var scores = new int[positions.Count];
        ForChunks(scores.Length, (from, to) =>
        {
            var board = new int[10, 9];
            for (var i = from; i < to; i++)
            {
                positions.Fill(i, board);
                scores[i] = probe.Evaluate(board, positions.RedToMove(i));
            }
        });
        return scores;
    }

    private double Error(int[] scores, double k) => Sum(scores.Length, i => Miss(positions.Result(i), k * scores[i])) / Math.Max(1, scores.Length);

    /// <summary>The squared miss of a result by the sigmoid of a score already multiplied by K.</summary>
    public static double Miss(double result, double scaled)
    {
        var miss = result - (1 / (1 + Math.Exp(-scaled)));
        return miss * miss;
    }

    /// <summary>The sum of <paramref name="term"/> over 0 … count − 1, in fixed chunks summed in order so that it never varies.</summary>
    public double Sum(int count, Func<int, double> term)
    {
        var sums = new double[Chunks];
        Parallel.For(0, Chunks, new ParallelOptions { MaxDegreeOfParallelism = parallel }, chunk =>
        {
            var (from, to) = Range(chunk, count);
            var sum = 0.0;
            for (var i = from; i < to; i++)
            {
                sum += term(i);
            }

            sums[chunk] = sum;
        });
        return sums.Sum();
    }

    /// <summary>Runs <paramref name="body"/> on each chunk's range of 0 … count − 1.</summary>
    public void ForChunks(int count, Action<int, int> body) =>
        Parallel.For(0, Chunks, new ParallelOptions { MaxDegreeOfParallelism = parallel }, chunk =>
        {
            var (from, to) = Range(chunk, count);
            body(from, to);
        });

    private static (int From, int To) Range(int chunk, int count) =>
        ((int)((long)count * chunk / Chunks), (int)((long)count * (chunk + 1) / Chunks));

    /// <summary>The tune verb: reads the file, fits K, tunes, prints the errors and writes the weights as C#.</summary>
    public static int Run(string[] args)
    {
        var file = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : throw new ArgumentException("texel needs a file of labelled positions");
        var clock = Stopwatch.StartNew();
        var positions = PositionSet.Read(file, Options.Number(args, "--limit", int.MaxValue));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{positions.Count} positions read in {clock.Elapsed.TotalSeconds:F0} s"));
        var texel = new Texel(positions, Options.Number(args, "--parallel", Environment.ProcessorCount));
        var start = Options.Value(args, "--from") is { } from ? Tuner.Read(File.ReadAllLines(from)) : StrongWeights.Default;
        var k = texel.FitScale(start);
        var before = texel.Error(start);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"K = {k:F6}, error before {before:F7}"));
        var fixedNames = new HashSet<string>(Options.Value(args, "--fixed")?.Split(',') ?? []);
        if (args.Contains("--positional"))
        {
            fixedNames.UnionWith(Material);
        }

        var pull = double.Parse(Options.Value(args, "--pull") ?? "0", CultureInfo.InvariantCulture);
        var tuned = texel.Tune(Values(start), fixedNames, Options.Number(args, "--step", 16), pull, Options.Number(args, "--passes", 200), Console.WriteLine);
        var after = texel.Error(Make(tuned));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"error before {before:F7}, after {after:F7} (K = {k:F6}), {clock.Elapsed.TotalMinutes:F1} min"));
        var code = CSharp(Values(start), tuned);
        Console.WriteLine(code);
        if (Options.Value(args, "--out") is { } output)
        {
            File.WriteAllText(output, code);
        }

        return 0;
    }

    /// <summary>The tuned weights as the property lines of <see cref="StrongWeights"/>, each old value beside a changed one.</summary>
    public static string CSharp(int[] old, int[] tuned) => string.Join(
        Environment.NewLine,
        Weights.Select((p, k) => string.Create(CultureInfo.InvariantCulture, $"    public int {p.Name} {{ get; init; }} = {tuned[k]};{(tuned[k] != old[k] ? $" // was {old[k]}" : "")}")));
}
