/*
 * Checks what the analysis verbs print, what they return and how they refuse bad input. Run hands
 * an argument list to VerbRun and gets back the exit code, standard output and standard error;
 * Lines splits a stream for comparison. Expected text is either written out by hand or computed
 * from the move generator, Fen and Perft. The divide test calls AnalysisCommands.Run itself,
 * because it needs its own writer to watch when output is flushed.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.App;

public sealed class AnalysisCommandsTests
{
    /// <summary>
    /// The full six-field FEN of the opening position, so splitting it on spaces gives six
    /// arguments.
    /// </summary>
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    /// <summary>
    /// The literal prefix pins the order, file by file from a and down each file from rank 9, so a3
    /// comes before a0. The whole line is then compared with the generator's own list, so a missing
    /// or extra move further along fails too.
    /// </summary>
    [Fact]
    public void Moves_prints_the_moves_of_the_side_to_move_in_generation_order_on_one_line()
    {
        var (code, output, errors) = Run("moves", Start);

        Assert.Equal(0, code);
        Assert.Empty(errors);
        var line = Assert.Single(Lines(output));
        Assert.StartsWith("a3a4 a0a1 a0a2 b2c2 b2d2 b2e2 b2f2 b2g2 b2a2 b2b1 b2b3 b2b4 b2b5 b2b6 b2b9 b0c2 ", line);
        Assert.Equal(
            Boards.Generated(Boards.Start(), red: true).Select(m => Iccs.Format(m.FromX, m.FromY, m.ToX, m.ToY)),
            line.Split(' '));
    }

    [Fact]
    public void Moves_takes_the_FEN_as_one_argument_or_spread_over_several()
    {
        // The spaces around the letter restrict the replacement to the side field.
        var black = Start.Replace(" w ", " b ", StringComparison.Ordinal);
        var quoted = Run("moves", black).Output;
        Assert.StartsWith("a9a8 a9a7 a6a5 b9c7 b9a7 b7c7 b7d7 b7e7 ", quoted);
        Assert.Equal(quoted, Run(["moves", .. black.Split(' ')]).Output);
    }

    /// <summary>
    /// Having no move is an answer, not an error: the exit code stays 0 and the output is exactly
    /// one newline. The standard rules are needed, since under the classic ones the same position
    /// is still an ongoing game.
    /// </summary>
    [Fact]
    public void Moves_prints_an_empty_line_when_the_side_has_no_move()
    {
        var (code, output, _) = Run("moves", "--rules", "standard", Xiangqi.Tests.Core.RuleSetTests.Stalemated);
        Assert.Equal(0, code);
        Assert.Equal(Environment.NewLine, output);
    }

    [Fact]
    public void Perft_prints_each_root_move_with_its_leaves_then_the_total()
    {
        var (code, output, errors) = Run(["perft", .. Start.Split(' '), "2"]);

        Assert.Equal(0, code);
        Assert.Empty(errors);
        var lines = Lines(output);
        // The opening has 44 root moves, and the total adds one line, which makes 45.
        Assert.Equal(45, lines.Length);
        Assert.Equal(["a3a4: 44", "a0a1: 44", "a0a2: 44", "b2c2: 45"], lines[..4]);
        Assert.Equal("1926", lines[^1]);
        // The leaves after each colon must add up to the printed total: the last line is left out
        // of the sum, or it would be counted twice.
        Assert.Equal(1926, lines[..^1].Sum(l => long.Parse(l.Split(": ")[1], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(output, Run("perft", Start, "2").Output);
    }

    /// <summary>
    /// At depth 0 the position itself is the one leaf, so there are no root moves to list and only
    /// the total 1 is printed.
    /// </summary>
    [Theory]
    [InlineData("1", Start, "0")]
    public void Perft_with_nothing_to_divide_prints_the_single_leaf(string expected, string fen, string depth) =>
        Assert.Equal([expected], Lines(Run("perft", fen, depth).Output));

    /// <summary>
    /// For perft the last word is the depth and the words before it are the FEN, which may have 1,
    /// 2 or 6 fields. Board, w, -, -, 0, 1 therefore leaves 5 fields once the 1 is taken as depth,
    /// and is refused as unclear. Depth 8 has a message of its own, while -1 and 9 are plainly out
    /// of range.
    /// </summary>
    [Theory]
    [InlineData("error: no command given; usage: xiangqi moves FEN | xiangqi perft FEN DEPTH | xiangqi eval FEN | xiangqi search FEN --level N|--movetime MS | xiangqi bench | xiangqi status FEN [MOVE ...] | xiangqi notation FEN MOVE... | xiangqi analyse FILE.pgn | xiangqi uci | xiangqi bot --server URL")]
    [InlineData("error: unknown command 'play'; usage: xiangqi moves FEN | xiangqi perft FEN DEPTH | xiangqi eval FEN | xiangqi search FEN --level N|--movetime MS | xiangqi bench | xiangqi status FEN [MOVE ...] | xiangqi notation FEN MOVE... | xiangqi analyse FILE.pgn | xiangqi uci | xiangqi bot --server URL", "play", Start)]
    [InlineData("error: moves needs a FEN; usage: xiangqi moves FEN", "moves")]
    [InlineData("error: perft needs a FEN and a depth; usage: xiangqi perft FEN DEPTH", "perft", Start)]
    [InlineData("error: depth 'two' is not a whole number", "perft", Start, "two")]
    [InlineData("error: depth '2.5' is not a whole number", "perft", Start, "2.5")]
    [InlineData("error: depth -1 is out of range, expected 0 to 7", "perft", Start, "-1")]
    [InlineData("error: depth 9 is out of range, expected 0 to 7", "perft", Start, "9")]
    [InlineData("error: depth 8 would not finish in a day (each ply costs some 40 times the one before); the deepest perft is 7", "perft", Start, "8")]
    [InlineData("error: a FEN spread over 5 arguments does not end clearly: give the board alone, the board and the side, or all six fields, or quote it as one argument; usage: xiangqi perft FEN DEPTH",
        "perft", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR", "w", "-", "-", "0", "1")]
    [InlineData("error: a FEN spread over 3 arguments does not end clearly: give the board alone, the board and the side, or all six fields, or quote it as one argument; usage: xiangqi perft FEN DEPTH",
        "perft", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR", "w", "-", "2")]
    [InlineData("error: the quoted FEN is followed by 2 words where only the depth was expected; usage: xiangqi perft FEN DEPTH", "perft", Start, "1", "2")]
    [InlineData("error: unknown option '--depth'; usage: xiangqi perft FEN DEPTH", "perft", Start, "--depth", "2")]
    [InlineData("error: unknown option '-x'; usage: xiangqi moves FEN", "moves", "-x", Start)]
    [InlineData("error: unknown option '--level'; usage: xiangqi moves FEN", "moves", Start, "--level", "3")]
    [InlineData("error: FEN rank 3 has 10 files, expected 9", "moves", "rnbakabnr/9/1c5c11/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w")]
    [InlineData("error: FEN has 2 ranks, expected 10", "perft", "rnbakabnr/9", "w", "1")]
    [InlineData("error: FEN side to move is 'x', expected w, r or b", "moves", "9/9/9/9/9/9/9/9/9/9", "x")]
    [InlineData("error: uci does not take 'fast'; usage: xiangqi uci", "uci", "fast")]
    public void Bad_input_gets_one_line_on_stderr_and_exit_code_2(string message, params string[] args) =>
        VerbRun.AssertRefused(message, args);

    /// <summary>
    /// The huge word arrives as a verb, a depth, a FEN field, an option value and an option name,
    /// so each of these messages must shorten what it echoes. The unknown-verb message also carries
    /// the full usage line inside the 370 characters, so a longer usage eats into that bound.
    /// </summary>
    [Fact]
    public void An_echoed_field_is_cut_however_long_the_input()
    {
        var huge = new string('x', 120_000);
        // The last element is a typed array because collection expressions have no type of their
        // own; it is what makes the whole list a string[][].
        foreach (var args in new[] { [huge], ["perft", Start, huge], ["moves", $"9/9/9/9/9/9/9/9/9/9 {huge}"], ["search", Start, "--level", huge], new[] { "moves", "--" + huge } })
        {
            var (code, _, errors) = Run(args);
            Assert.Equal(2, code);
            Assert.InRange(Assert.Single(Lines(errors)).Length, 1, 370);
        }
    }

    [Theory]
    [InlineData("moves", "generated moves")]
    [InlineData("perft", "would not finish in a day")]
    [InlineData("eval", "evaluation")]
    [InlineData("search", "--level <N>")]
    [InlineData("bench", "--middle-games")]
    [InlineData("uci", "UCI protocol")]
    [InlineData("bot", "quick match")]
    public void Every_verb_has_its_own_help(string verb, string mentions)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            var (code, output, errors) = Run(verb, help);

            Assert.Equal(0, code);
            Assert.Empty(errors);
            Assert.Contains($"xiangqi {verb}", output);
            // Runs of whitespace become one space, so a phrase that the help wraps over two lines
            // is still found.
            Assert.Contains(mentions, System.Text.RegularExpressions.Regex.Replace(output, @"\s+", " "));
        }
    }

    [Fact]
    public void The_short_usage_and_the_window_s_usage_name_every_verb()
    {
        var windowUsage = System.Text.RegularExpressions.Regex.Replace(WindowOptions.Usage, @"\s+", " ");
        // The loop runs over CommandLineVerbs.Names, so a verb added there fails here until both
        // usages name it. The word boundaries keep bot from being found inside a word such as
        // both.
        Assert.All(CommandLineVerbs.Names, verb =>
        {
            Assert.Contains($"xiangqi {verb}", AnalysisCommands.Usage);
            Assert.Matches($@"\b{verb}\b", windowUsage);
        });
    }

    /// <summary>
    /// The expected lines come from Perft.Divide on the same board, side and depth, in the same
    /// order, so parallel counting may change neither a count nor the sequence of lines.
    /// </summary>
    [Theory]
    [InlineData(Start, 3)]
    [InlineData("r1bakab2/9/6nR1/p1p2Cp1p/c8/2P5P/4P4/4B3N/9/1N1AKAB2 b", 3)]
    [InlineData("3ak1b2/4a4/4b4/9/9/R8/9/9/9/3K5 w", 4)]
    [InlineData("3k5/9/9/9/9/9/9/9/4r4/4K4 w", 2)] // red's only moves take nothing; black can take the general
    public void Perft_counted_on_every_processor_gives_the_divide_of_one_and_prints_as_it_goes(string fen, int depth)
    {
        using var stdout = new FlushCountingWriter();
        using var stderr = new StringWriter();

        Assert.Equal(0, AnalysisCommands.Run(["perft", fen, depth.ToString(System.Globalization.CultureInfo.InvariantCulture)], stdout, stderr));

        var position = Fen.Parse(fen);
        var divided = new Perft().Divide(position.Board, position.RedToMove, depth);
        string[] expected = [.. divided.Select(d => $"{Iccs.Format(d.Move)}: {d.Leaves}"), divided.Sum(d => d.Leaves).ToString(System.Globalization.CultureInfo.InvariantCulture)];
        Assert.Equal(expected, Lines(stdout.ToString()));
        // Each root move's line reached the output before the next was written.
        Assert.True(stdout.LinesAtFlush.Take(divided.Count).SequenceEqual(Enumerable.Range(1, divided.Count)));
    }

    /// <summary>
    /// The empty string has no leading dash, yet it must not count as a verb either.
    /// </summary>
    [Theory]
    [InlineData("moves", true)]
    [InlineData("perft", true)]
    [InlineData("bench", true)]
    [InlineData("--windowed", false)]
    [InlineData("", false)]
    public void Every_word_but_an_option_is_taken_for_a_verb(string arg, bool verb) =>
        Assert.Equal(verb, AnalysisCommands.IsVerb(arg));

    private static (int Code, string Output, string Errors) Run(params string[] args) => VerbRun.Of(args);

    private static string[] Lines(string text) => VerbRun.Lines(text);

    /// <summary>
    /// Records how many lines had been written at each flush. StringWriter keeps all its text in
    /// memory, so ToString shows the output so far. Flushing after each root move gives 1, 2, 3 and
    /// so on; a single flush at the end would give the full count as its first entry and fail the
    /// test.
    /// </summary>
    private sealed class FlushCountingWriter : StringWriter
    {
        public List<int> LinesAtFlush { get; } = [];

        public override void Flush()
        {
            LinesAtFlush.Add(Lines(ToString()).Length);
            base.Flush();
        }
    }
}
