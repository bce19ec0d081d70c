/*
 * Runs the computer player to fixed depths and checks the lines it reports, both in the progress
 * after each depth and in the final result. A second test compares a one-line search with a plain
 * one down to the node count. The last drives the UCI engine with text commands and reads the
 * numbered lines from its output. AssertLegal replays a line on a fresh record.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.Protocols.Uci;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Strong;

namespace Xiangqi.Tests.Core;

/// <summary>Several best lines from the strong search: distinct, best first, legal; one line as the search without them.</summary>
public sealed class MultiPvTests
{
    /// <summary>
    /// Red to move with a chariot on h6 among black's soldiers, a sharper position than the start.
    /// </summary>
    private const string ChariotRaid = "r1bakabr1/9/1cn3n1c/p3p1pRp/2p6/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB2 w";

    /// <summary>
    /// In the last row five lines are asked for, but the lone general on e0 has at most three
    /// steps, so the number of legal moves sets the limit.
    /// </summary>
    [Theory]
    [InlineData(Fen.Start, 3, 6)]
    [InlineData(ChariotRaid, 4, 5)]
    [InlineData("3k5/9/9/9/9/9/9/9/4r4/4K4 w", 5, 4)]
    public void The_lines_are_distinct_ordered_best_first_and_legal_at_every_depth(string fen, int lines, int depth)
    {
        var position = Fen.Parse(fen);
        var legal = RuleSet.Standard.LegalMoves(position.Board, position.RedToMove);
        var depths = new List<IReadOnlyList<ComputerLine>>();

        var result = ComputerPlayer.ForCommandLine().Think(
            RecordCopy.At(position.Board, position.RedToMove, RuleSet.Standard),
            new ComputerLimits { Depth = depth, Lines = lines },
            progress => depths.Add(progress.Lines));

        // Progress must come exactly once for each depth, from 1 to the one asked for.
        Assert.Equal(depth, depths.Count);
        foreach (var found in depths)
        {
            Assert.Equal(Math.Min(lines, legal.Count), found.Count);
            // Lines count as distinct by their first move; what follows may be alike.
            Assert.Equal(found.Count, found.Select(l => l.Moves[0]).Distinct().Count());
            // Each line is paired with the next one; equal scores are allowed.
            Assert.True(found.Zip(found.Skip(1)).All(p => p.First.Score.Value >= p.Second.Score.Value), "lines out of order");
            Assert.All(found, line => AssertLegal(position, line.Moves));
        }

        Assert.Equal(result.Move, result.Lines[0].Moves[0]);
        Assert.Equal(result.Score, result.Lines[0].Score);
    }

    [Theory]
    [InlineData(Fen.Start, 8)]
    [InlineData(ChariotRaid, 7)]
    public void One_line_searches_as_the_search_without_lines(string fen, int depth)
    {
        var position = Fen.Parse(fen);
        var game = RecordCopy.At(position.Board, position.RedToMove, RuleSet.Standard);

        var plain = ComputerPlayer.ForCommandLine().Think(game, ComputerLimits.ToDepth(depth));
        var one = ComputerPlayer.ForCommandLine().Think(game, new ComputerLimits { Depth = depth, Lines = 1 });

        // Equal node counts show that both searches did the same work, which an equal move and
        // score alone would not.
        Assert.Equal((plain.Move, plain.Score, plain.Nodes), (one.Move, one.Score, one.Nodes));
        Assert.Equal(plain.Line, one.Line);
        Assert.Equal(one.Line, Assert.Single(one.Lines).Moves);
    }

    [Fact]
    public void The_engine_numbers_each_line_of_a_depth_and_plays_the_first()
    {
        var output = new StringWriter();
        // The reader is empty because the commands are given to Handle directly.
        var engine = new UciEngine(new StringReader(string.Empty), output);
        foreach (var command in new[] { "setoption name MultiPV value 3", "position startpos", "go depth 5" })
        {
            engine.Handle(command);
        }

        // The output is complete only once the search has ended; read earlier, it could lack the
        // bestmove line.
        engine.AwaitSearch();
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

        var last = lines.Where(l => l.StartsWith("info depth 5 ", StringComparison.Ordinal)).ToList();
        // Words 5 and 6, counted from zero, of an info line are "multipv" and its number, so this
        // also fixes their place in the line.
        Assert.Equal(["multipv 1", "multipv 2", "multipv 3"], last.Select(l => string.Join(' ', l.Split(' ')[5..7])));
        Assert.Equal("bestmove " + last[0].Split(" pv ")[1].Split(' ')[0], lines[^1]);
        // Five depths with three lines each make 15.
        Assert.Equal(15, lines.Count(l => l.Contains(" multipv ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Plays the line move by move, so each move is judged in the position the earlier ones leave.
    /// </summary>
    private static void AssertLegal(FenPosition start, IReadOnlyList<Move> line)
    {
        var record = new GameRecord(start.Board, start.RedToMove, RuleSet.Standard);
        foreach (var move in line)
        {
            Assert.True(record.TryMake(move.FromX, move.FromY, move.ToX, move.ToY, out _), $"{move} is not legal in the line {string.Join(' ', line)}");
        }
    }
}
