using System.Diagnostics;
using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Strong;

namespace StrongTune;

/// <summary>
/// Writes labelled positions for <see cref="Texel"/>: games of the strong search against itself at a
/// fixed number of nodes a move, each from its own random opening, and of each game the quiet positions
/// after the opening (<see cref="StrongProbe.IsQuiet"/>), one a line as FEN and the game's result for red.
/// </summary>
internal static class SelfPlay
{
    public static int Run(string[] args)
    {
        var output = Options.Value(args, "--out") ?? throw new ArgumentException("selfplay needs --out FILE");
        var games = Options.Number(args, "--games", 1000);
        var nodes = Options.Number(args, "--nodes", 20000);
        var plies = Options.Number(args, "--opening-plies", 6);
        var seed = Options.Number(args, "--seed", 1);
        var parallel = Options.Number(args, "--parallel", 4);
        var maxPlies = Options.Number(args, "--max-plies", Referee.MaxPlies);
        var clock = Stopwatch.StartNew();
        var (played, written, unfinished) = (0, 0L, 0);
        using var writer = new StreamWriter(output, append: true);
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var (lines, finished) = Game(new Random((seed * 1_000_003) + i), nodes, plies, maxPlies);
            lock (writer)
            {
                foreach (var line in lines)
                {
                    writer.WriteLine(line);
                }

                writer.Flush();
                (played, written, unfinished) = (played + 1, written + lines.Count, unfinished + (finished ? 0 : 1));
                if (played % 100 == 0 || played == games)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{played} games ({unfinished} drawn at the ply limit), {written} positions, {clock.Elapsed.TotalMinutes:F1} min"));
                }
            }
        });
        return 0;
    }

    /// <summary>One game's quiet positions, labelled with its result, and whether it ended before the ply limit.</summary>
    public static (List<string> Lines, bool Finished) Game(Random random, int nodes, int plies, int maxPlies)
    {
        var player = new StrongPlayer(nodes, StrongWeights.Default);
        var fens = new List<string>();
        var last = 0;
        var result = Referee.Play(player, player, Referee.Opening(random, plies), seen: record =>
        {
            last = record.Moves.Count;
            var position = record.Position();
            if (StrongProbe.IsQuiet(position, record.RedToMove))
            {
                fens.Add(Fen.Write(position, record.RedToMove));
            }
        }, maxPlies: maxPlies);
        var label = LabelledPosition.Text(result);
        return ([.. fens.Select(fen => $"{fen} {label}")], last + 1 < maxPlies);
    }
}
