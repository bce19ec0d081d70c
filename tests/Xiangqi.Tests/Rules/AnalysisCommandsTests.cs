/*
 * Drives the command line through AnalysisCommands.Run with string writers in place of the
 * console, and checks the exit code, the output and the error text together. Good input gives code
 * 0 and nothing on the error stream; bad input gives code 2, one error line and no output. The
 * expected moves come partly from fixed text and partly from the generator behind
 * Boards.Generated, so a change in generation order shows up here.
 */
using Xiangqi.Core.Notation;

namespace Xiangqi.Tests.MoveRules;

public sealed class AnalysisCommandsTests
{
    /// <summary>
    /// The opening position with red to move. The ranks run from black's back rank down to red's,
    /// so red's back rank is rank 0 in the printed moves.
    /// </summary>
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    [Fact]
    public void Moves_prints_the_moves_of_the_side_to_move_in_generation_order_on_one_line()
    {
        var (code, output, errors) = Run("moves", Start);

        Assert.Equal(0, code);
        Assert.Empty(errors);
        var line = Assert.Single(Lines(output));
        // The fixed text pins the order itself; the comparison below covers the whole line but
        // would follow the generator if its order changed.
        Assert.StartsWith("a3a4 a0a1 a0a2 b2c2 b2d2 b2e2 b2f2 b2g2 b2a2 b2b1 b2b3 b2b4 b2b5 b2b6 b2b9 b0c2 ", line);
        Assert.Equal(
            Boards.Generated(Boards.Start(), red: true).Select(m => Iccs.Format(m.FromX, m.FromY, m.ToX, m.ToY)),
            line.Split(' '));
    }

    [Fact]
    public void Moves_takes_the_FEN_as_one_argument_or_spread_over_several()
    {
        // The spaces around the letter confine the replacement to the side field.
        var black = Start.Replace(" w ", " b ", StringComparison.Ordinal);
        var quoted = Run("moves", black).Output;
        Assert.StartsWith("a9a8 a9a7 a6a5 b9c7 b9a7 b7c7 b7d7 b7e7 ", quoted);
        // The FEN splits into six arguments here and must be joined again to the same position.
        Assert.Equal(quoted, Run(["moves", .. black.Split(' ')]).Output);
    }

    [Fact]
    public void Moves_prints_an_empty_line_when_the_side_has_no_move()
    {
        // Red has no piece on this board. The FEN also stops after the side to move, so the
        // counters may be left out.
        var (code, output, _) = Run("moves", "3k5/9/9/9/9/9/9/9/9/9 w");
        Assert.Equal(0, code);
        // Compared raw, because Lines would drop the empty line.
        Assert.Equal(Environment.NewLine, output);
    }

    [Fact]
    public void Perft_prints_each_root_move_with_its_leaves_then_the_total()
    {
        // The depth is the last argument; what stands between the verb and it is the FEN.
        var (code, output, errors) = Run(["perft", .. Start.Split(' '), "2"]);

        Assert.Equal(0, code);
        Assert.Empty(errors);
        var lines = Lines(output);
        // 44 root moves and the total.
        Assert.Equal(45, lines.Length);
        Assert.Equal(["a3a4: 44", "a0a1: 44", "a0a2: 44", "b2c2: 45"], lines[..4]);
        Assert.Equal("1926", lines[^1]);
        // The divided counts must add up to the printed total. For example, a3a4 contributes the
        // 44 replies that black has to it.
        Assert.Equal(1926, lines[..^1].Sum(l => long.Parse(l.Split(": ")[1], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(output, Run("perft", Start, "2").Output);
    }

    /// <summary>
    /// Depth 0 counts the position itself. In the second case black has no general, so the root is
    /// not divided even at depth 4 and counts as one leaf.
    /// </summary>
    [Theory]
    [InlineData("1", Start, "0")]
    [InlineData("1", "R8/9/9/9/9/9/9/9/9/5K3 w", "4")]
    public void Perft_with_nothing_to_divide_prints_the_single_leaf(string expected, string fen, string depth) =>
        Assert.Equal([expected], Lines(Run("perft", fen, depth).Output));

    /// <summary>
    /// The first case passes no arguments at all. In the rank error, 1c5c11 counts as 1+1+5+1+1+1 =
    /// 10 files; in the rank-count error, the FEN is spread over two arguments and the final 1 is
    /// the depth.
    /// </summary>
    [Theory]
    [InlineData("error: no command given; usage: xiangqi moves FEN | xiangqi perft FEN DEPTH | xiangqi eval FEN | xiangqi search FEN --level N | xiangqi bench [--levels 1-4]")]
    [InlineData("error: unknown command 'play'; usage: xiangqi moves FEN | xiangqi perft FEN DEPTH | xiangqi eval FEN | xiangqi search FEN --level N | xiangqi bench [--levels 1-4]", "play", Start)]
    [InlineData("error: moves needs a FEN; usage: xiangqi moves FEN", "moves")]
    [InlineData("error: perft needs a FEN and a depth; usage: xiangqi perft FEN DEPTH", "perft", Start)]
    [InlineData("error: depth 'two' is not a whole number", "perft", Start, "two")]
    [InlineData("error: depth '2.5' is not a whole number", "perft", Start, "2.5")]
    [InlineData("error: depth -1 is out of range, expected 0 to 8", "perft", Start, "-1")]
    [InlineData("error: depth 9 is out of range, expected 0 to 8", "perft", Start, "9")]
    [InlineData("error: FEN rank 3 has 10 files, expected 9", "moves", "rnbakabnr/9/1c5c11/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w")]
    [InlineData("error: FEN has 2 ranks, expected 10", "perft", "rnbakabnr/9", "w", "1")]
    [InlineData("error: FEN side to move is 'x', expected w, r or b", "moves", "9/9/9/9/9/9/9/9/9/9", "x")]
    public void Bad_input_gets_one_line_on_stderr_and_exit_code_2(string message, params string[] args)
    {
        var (code, output, errors) = Run(args);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Equal([message], Lines(errors));
    }

    /// <summary>
    /// An empty argument is no verb either, although it does not begin with a dash.
    /// </summary>
    [Theory]
    [InlineData("moves", true)]
    [InlineData("perft", true)]
    [InlineData("bench", true)]
    [InlineData("--windowed", false)]
    [InlineData("", false)]
    public void Every_word_but_an_option_is_taken_for_a_verb(string arg, bool verb) =>
        Assert.Equal(verb, AnalysisCommands.IsVerb(arg));

    /// <summary>
    /// Takes separate arguments or a collection expression, so a test can spread a FEN over several
    /// arguments.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = AnalysisCommands.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final line break, but hides blank lines
    /// as well.
    /// </summary>
    private static string[] Lines(string text) =>
        text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
