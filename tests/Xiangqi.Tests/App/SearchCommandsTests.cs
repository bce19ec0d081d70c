/*
 * Exercises the eval, search and bench verbs inside the test process and checks exit code,
 * standard output and standard error together. The tests go through Run, which hands the arguments
 * to VerbRun and splits the output into lines. Expected moves, scores and node counts mostly come
 * from calling GameSearch directly on the same position and level, so the printed figures are tied
 * to the engine rather than to copied numbers. Times vary from run to run, so patterns check only
 * their form. The last tests call ParseLevels and read BenchPositions without running a verb.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Search;
using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.Search;

namespace Xiangqi.Tests.App;

public sealed partial class SearchCommandsTests
{
    /// <summary>
    /// The piece placement alone: a case picks the side to move by appending " w" or " b". The
    /// error cases pass it bare, since the message they expect is about the level or an option.
    /// </summary>
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR";

    /// <summary>
    /// The score is seen from the side to move: the same board with one extra chariot gives 1003
    /// with red to move and -1003 with black to move, and the symmetrical start gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData("0", Start + " w")]
    [InlineData("0", Start + " b")]
    [InlineData("1003", "3k5/9/9/9/9/R8/9/9/9/5K3 w")] // the chariot (5,0) of the evaluation cases
    [InlineData("-1003", "3k5/9/9/9/9/R8/9/9/9/5K3 b")]
    [InlineData("18888", "3k5/9/9/9/9/9/3R5/9/9/5K3 w - - 0 1")]
    public void Eval_prints_the_evaluation_for_the_side_to_move(string expected, string fen)
    {
        // The FEN may come quoted as one argument or unquoted as several. Both forms must print
        // the same, whether it has two fields or all six, as in the last case.
        foreach (var (code, lines, errors) in new[] { Run("eval", fen), Run(["eval", .. fen.Split(' ')]) })
        {
            Assert.Equal((0, ""), (code, errors));
            Assert.Equal([expected], lines);
        }
    }

    /// <summary>
    /// A null move means that the case pins no literal move and relies on the comparison with the
    /// engine alone.
    /// </summary>
    [Theory]
    [InlineData(Start + " b", 1, "b7b0")]
    [InlineData(Start + " w", 1, "b2b9")]
    [InlineData("3ak1b2/4a4/4b4/9/9/R8/9/9/9/3K5 w", 3, null)]
    [InlineData("rnbakab1r/9/1c4nc1/p1p1C1p1p/9/9/P1P1P1P1P/1C7/9/RNBAKABNR b", 2, "g7e6")] // the horse takes the cannon back
    public void Search_prints_the_move_score_and_nodes_of_the_game_search(string fen, int level, string? move)
    {
        var (code, lines, errors) = Run(["search", fen, "--level", level.ToString(CultureInfo.InvariantCulture)]);

        Assert.Equal((0, ""), (code, errors));
        var match = BestMoveLine().Match(Assert.Single(lines));
        Assert.True(match.Success, lines[0]);
        var position = Fen.Parse(fen);
        // The node count is dropped here because the command prints that of FindMove, checked at
        // the end. Each case needs a position with a legal move, or taking the value of
        // expectedMove throws.
        var (expectedMove, score, _) = new GameSearch().SearchPosition(position.Board, position.RedToMove, level);
        Assert.Equal(Iccs.Format(expectedMove!.Value), match.Groups["move"].Value);
        // The literal catches a change in the engine itself, which the comparison above would miss
        // because both sides of it would change together.
        if (move is not null)
        {
            Assert.Equal(move, match.Groups["move"].Value);
        }

        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), match.Groups["score"].Value);

        // The command runs the fast search: the plain search's move and score, the fast search's nodes.
        Assert.Equal(new GameSearch().FindMove(position.Board, position.RedToMove, level).Nodes.ToString(CultureInfo.InvariantCulture), match.Groups["nodes"].Value);
    }

    [Fact]
    public void Search_takes_the_level_before_the_FEN_too_and_says_when_there_is_no_move()
    {
        // The unquoted FEN follows the option's value, so the parser must take 2 as the level and
        // the two remaining words as the FEN. Black has no legal move: the horse on e8 blocks its
        // general and both advisers, and moving it would leave the generals facing each other on
        // the e-file.
        var (code, lines, _) = Run(["search", "--level", "2", .. "3aka3/4n4/9/9/9/9/9/9/9/4K4 b".Split(' ')]);
        Assert.Equal(0, code);
        // BestMoveLine wants a real move and would not match "(none)", so this line has a pattern
        // of its own.
        Assert.Matches(@"^bestmove \(none\) score -20000 nodes 1 time \d+$", Assert.Single(lines));
    }

    /// <summary>
    /// The first string is the whole expected message and the rest are the command line. Some cases
    /// turn on a count: pppp5 adds four soldiers to the usual five, making 9, and "1," leaves an
    /// empty item after the comma, hence level ''. "0-2" is refused for its first level although 1
    /// and 2 are in range.
    /// </summary>
    [Theory]
    [InlineData("error: search needs --level N, N from 1 to 7; usage: xiangqi search FEN --level N", "search", Start)]
    [InlineData("error: --level needs a number from 1 to 7; usage: xiangqi search FEN --level N", "search", Start, "--level")]
    [InlineData("error: search needs a FEN; usage: xiangqi search FEN --level N", "search", "--level", "3")]
    [InlineData("error: level 'two' is not a whole number", "search", Start, "--level", "two")]
    [InlineData("error: level 0 is out of range, expected 1 to 7", "search", Start, "--level", "0")]
    [InlineData("error: level 8 is out of range, expected 1 to 7", "search", Start, "--level", "8")]
    [InlineData("error: FEN rank 1 has 8 files, expected 9", "search", "3k4/9/9/9/9/9/9/9/9/4K4", "--level", "1")]
    [InlineData("error: the position has 9 black soldiers 'p', a set has 5",
        "search", "rnbakabnr/pppp5/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", "--level", "5")]
    [InlineData("error: the position has 2 red generals 'K', a set has 1",
        "search", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2K2C1/9/RNBAKABNR w", "--level", "7")]
    [InlineData("error: unknown option '--lvl'; usage: xiangqi search FEN --level N", "search", Start, "--lvl", "3")]
    [InlineData("error: Option '--level' expects a single argument but 2 were provided; usage: xiangqi search FEN --level N", "search", Start, "--level", "3", "--level", "4")]
    [InlineData("error: eval needs a FEN; usage: xiangqi eval FEN", "eval")]
    [InlineData("error: FEN has 1 rank, expected 10", "eval", "3k5")]
    [InlineData("error: bench takes only --levels, --middle-games, --fast-only, --rules, --perft, --strong and --threads; usage: xiangqi bench [--levels 1-4 | --levels 1,2,5] [--middle-games] [--fast-only]", "bench", "3")]
    [InlineData("error: --levels needs a range or a list of levels; usage: xiangqi bench [--levels 1-4 | --levels 1,2,5] [--middle-games] [--fast-only]", "bench", "--levels")]
    [InlineData("error: levels '3-1' run backwards; usage: xiangqi bench [--levels 1-4 | --levels 1,2,5] [--middle-games] [--fast-only]", "bench", "--levels", "3-1")]
    [InlineData("error: level 8 is out of range, expected 1 to 7", "bench", "--levels", "1,8")]
    [InlineData("error: level 0 is out of range, expected 1 to 7", "bench", "--levels", "0-2")]
    [InlineData("error: level '' is not a whole number", "bench", "--levels", "1,")]
    [InlineData("error: levels '1-2-3' are neither a range like 1-4 nor a list like 1,2,5", "bench", "--levels", "1-2-3")]
    [InlineData("error: bench --strong takes only --threads; usage: xiangqi bench --strong [MS] [--threads 1,4,16]", "bench", "--strong", "50", "--levels", "1-2")]
    [InlineData("error: --strong takes a time in ms from 1 to 600000, not 'soon'; usage: xiangqi bench --strong [MS] [--threads 1,4,16]", "bench", "--strong", "soon")]
    [InlineData("error: --threads takes thread counts from 1 to 64 separated by commas, not '1,0'; usage: xiangqi bench --strong [MS] [--threads 1,4,16]", "bench", "--strong", "--threads", "1,0")]
    [InlineData("error: --threads goes with --strong; usage: xiangqi bench --strong [MS] [--threads 1,4,16]", "bench", "--threads", "2")]
    public void Bad_input_gets_one_line_on_stderr_and_exit_code_2(string message, params string[] args)
    {
        var (code, lines, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        // Compared whole with one line end, so a second line or a stack trace after the message
        // would fail.
        Assert.Equal(message + Environment.NewLine, errors);
    }

    [Fact]
    public void The_strong_bench_searches_the_start_and_the_middle_games_with_each_thread_count()
    {
        var (code, lines, errors) = Run("bench", "--strong", "20", "--threads", "1,2");

        Assert.Equal((0, ""), (code, errors));
        // Ten lines for each of the two thread counts. The first line is the start position with
        // one thread, the last the totals with two.
        Assert.Equal(2 * 10, lines.Length);
        Assert.Matches(@"^threads  1 start     depth +\d+ score (cp|mate) -?\d+ +nodes +\d+ nps +\d+ move [a-i]\d[a-i]\d$", lines[0]);
        Assert.Matches(@"^threads  2 total: nodes/s \d+, depth start \d+, middle games mean [\d.]+ \(min \d+, max \d+\)$", lines[^1]);
    }

    [Fact]
    public void Bench_searches_every_position_at_every_level_asked_for_and_sums_the_nodes()
    {
        // The levels are given in descending order so that a bench that sorted them would fail the
        // row and summary checks below.
        var (code, lines, errors) = Run("bench", "--levels", "2,1");

        Assert.Equal((0, ""), (code, errors));
        // The header is the first line, and four summary lines close the output: one median for
        // each of the two levels, the fast total and the plain total. Asking for another level
        // here would move the cut.
        var rows = lines[1..^4].Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        Assert.Equal(
            ["position", "level", "move", "score", "nodes", "ms", "fast", "fnodes", "fms", "ratio"],
            lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Rows go position by position, with the levels in the order asked for inside each. This
        // also fixes the number of rows, which the Zip below relies on because it stops silently
        // at the shorter sequence.
        Assert.Equal(
            SearchCommands.BenchPositions.SelectMany(p => new[] { (p.Name, "2"), (p.Name, "1") }),
            rows.Select(r => (r[0], r[1])));

        // Each row is the game search of its position; the moves, scores and nodes do not vary.
        var engine = new GameSearch();
        // Each position appears twice in a row to line up with its rows for levels 2 and 1.
        foreach (var (row, (_, fen)) in rows.Zip(SearchCommands.BenchPositions.SelectMany(p => new[] { p, p })))
        {
            var position = Fen.Parse(fen);
            var (move, score, nodes) = engine.SearchPosition(position.Board, position.RedToMove, int.Parse(row[1], CultureInfo.InvariantCulture));
            // Columns 2 to 4 are move, score and nodes; column 5 is a time and is left out.
            Assert.Equal([Iccs.Format(move!.Value), score.ToString(CultureInfo.InvariantCulture), nodes.ToString(CultureInfo.InvariantCulture)], row[2..5]);

            // Beside them the fast search's move, the same, and its nodes.
            var fast = engine.FindMove(position.Board, position.RedToMove, int.Parse(row[1], CultureInfo.InvariantCulture));
            Assert.Equal([Iccs.Format(move.Value), fast.Nodes.ToString(CultureInfo.InvariantCulture)], row[6..8]);
        }

        Assert.Matches(@"^fast level 2 median \d+\.\d\d ms longest \d+\.\d\d ms$", lines[^4]);
        Assert.Matches(@"^fast level 1 median \d+\.\d\d ms longest \d+\.\d\d ms$", lines[^3]);
        // Summed from the printed rows, so the summary is checked against the table above it.
        var fastTotal = rows.Sum(r => long.Parse(r[7], CultureInfo.InvariantCulture));
        Assert.Matches($@"^fast nodes {fastTotal} time \d+ ms nodes/s \d+ plain/fast time \d+\.\d$", lines[^2]);

        var total = rows.Sum(r => long.Parse(r[4], CultureInfo.InvariantCulture));
        Assert.Matches($@"^total nodes {total} time \d+ ms nodes/s \d+$", lines[^1]);
    }

    [Fact]
    public void A_bench_of_the_fast_search_alone_prints_no_comparison_and_no_plain_total()
    {
        var (code, lines, errors) = Run("bench", "--levels", "1", "--fast-only");

        Assert.Equal((0, ""), (code, errors));
        // Only two summary lines follow the rows here: the median of the one level and the fast
        // total.
        var rows = lines[1..^2].Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        // The dash holds the place of the plain node count. Empty entries are dropped when a row
        // is split, so a blank there would shift fnodes away from index 7, where the sum below
        // reads it.
        Assert.All(rows, r => Assert.Equal("-", r[4]));
        var fastTotal = rows.Sum(r => long.Parse(r[7], CultureInfo.InvariantCulture));
        // The end anchor right after nodes/s is what proves that no plain/fast ratio is printed.
        Assert.Matches($@"^fast nodes {fastTotal} time \d+ ms nodes/s \d+$", lines[^1]);
    }

    [Fact]
    public void Bench_runs_levels_1_to_4_by_default_and_ranges_expand()
    {
        // Ranges include both ends, so "3-5" gives three levels and "6-6" gives one.
        Assert.Equal([1, 2, 3, 4], SearchCommands.ParseLevels(SearchCommands.DefaultBenchLevels));
        Assert.Equal([3, 4, 5], SearchCommands.ParseLevels("3-5"));
        Assert.Equal([6], SearchCommands.ParseLevels("6-6"));
        Assert.Equal([1, 2, 5], SearchCommands.ParseLevels("1,2,5"));
    }

    [Fact]
    public void The_bench_positions_are_live_and_both_sides_move_in_them()
    {
        var positions = SearchCommands.BenchPositions.Select(p => Fen.Parse(p.Fen)).ToArray();
        Assert.InRange(positions.Length, 6, 8);
        // Rows are identified by name, so two positions sharing one could not be told apart in the
        // table.
        Assert.Equal(positions.Length, SearchCommands.BenchPositions.Select(p => p.Name).Distinct().Count());
        Assert.Contains(positions, p => p.RedToMove);
        Assert.Contains(positions, p => !p.RedToMove);
        Assert.All(positions, p => Assert.True(ReferenceSearch.HasGeneral(p.Board, red: true) && ReferenceSearch.HasGeneral(p.Board, red: false)));
        Assert.Equal(GameManager.StartingPosition, positions[0].Board);
        // Zero marks an empty point, so this counts pieces: at least one position must be an
        // endgame with eight or fewer, generals included.
        Assert.Contains(positions, p => p.Board.Cast<int>().Count(c => c != 0) <= 8);
    }

    /// <summary>
    /// Empty lines are dropped from the output, but the error text is returned untouched so that
    /// callers can check its line end.
    /// </summary>
    private static (int Code, string[] Lines, string Errors) Run(params string[] args)
    {
        var (code, output, errors) = VerbRun.Of(args);
        return (code, VerbRun.Lines(output), errors);
    }

    /// <summary>
    /// The score may be negative. The time must be present but has no group, since no test can
    /// predict it.
    /// </summary>
    [GeneratedRegex(@"^bestmove (?<move>[a-i][0-9][a-i][0-9]) score (?<score>-?\d+) nodes (?<nodes>\d+) time \d+$")]
    private static partial Regex BestMoveLine();
}
