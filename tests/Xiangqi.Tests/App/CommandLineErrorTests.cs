/*
 * Feeds bad argument lists to the two ways into the program. Verbs go through
 * VerbRun.AssertRefused, which takes the expected message and the arguments; window options go
 * through the asynchronous WindowlessRun, whose exit code and two streams are checked here.
 */
namespace Xiangqi.Tests.App;

/// <summary>
/// Every bad command line, a verb's or the window's, is one line "error: ..." on standard error and exit
/// code 2; a word the call does not take is refused by name, never dropped.
/// </summary>
public sealed class CommandLineErrorTests
{
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";
    /// <summary>
    /// The first field of Start alone, for cases that spread the FEN over several arguments.
    /// </summary>
    private const string Board = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR";
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time, even when joined from
    /// pieces.
    /// </summary>
    private const string StrongUsage = "usage: xiangqi search [--rules standard] FEN --movetime MS | --depth D [--threads N]";

    /// <summary>
    /// The surplus word comes both as its own argument and inside the quoted FEN. Board, w, -, -,
    /// 0, 1 fill the six fields, so the 2 after them is the one refused. For status and notation,
    /// moves may follow the FEN, but a seventh word inside the quotes is still refused as part of
    /// the FEN and not read as a move.
    /// </summary>
    [Theory]
    [InlineData("error: unexpected 'extra' after the FEN; usage: xiangqi moves FEN", "moves", Start, "extra")]
    [InlineData("error: unexpected 'extra' after the FEN; usage: xiangqi moves FEN", "moves", Start + " extra")]
    [InlineData("error: unexpected '2' after the FEN; usage: xiangqi moves FEN", "moves", Board, "w", "-", "-", "0", "1", "2")]
    [InlineData("error: unexpected 'extra' after the FEN; usage: xiangqi eval FEN", "eval", Start, "extra")]
    [InlineData("error: unexpected 'extra' after the FEN; usage: xiangqi search FEN --level N", "search", Start, "--level", "1", "extra")]
    [InlineData("error: unexpected 'extra' after the FEN; usage: xiangqi search FEN --level N", "search", Start, "extra", "--depth", "1")]
    [InlineData("error: unexpected 'extra' after the FEN; usage: xiangqi perft FEN DEPTH", "perft", Start + " extra", "1")]
    [InlineData("error: unexpected 'extra' after the FEN; usage: xiangqi status [--rules classic|standard] FEN [MOVE ...]", "status", Start + " extra", "h2e2")]
    [InlineData("error: unexpected 'extra' after the FEN; usage: xiangqi notation [--wxf] FEN MOVE...", "notation", Start + " extra", "h2e2")]
    [InlineData("error: --movetime and --depth are two limits of the strong search; give one of them; " + StrongUsage, "search", Start, "--movetime", "100", "--depth", "3")]
    [InlineData("error: uci does not take 'extra'; usage: xiangqi uci", "uci", "extra")]
    public void A_verb_refuses_what_it_does_not_take_by_name(string message, params string[] args) =>
        VerbRun.AssertRefused(message, args);

    /// <summary>
    /// A value that starts with a dash still belongs to the option before it: -1 and -5 are refused
    /// as values, not as unknown options. In --frames 10 12 the 10 is used up as the value, which
    /// leaves 12 on its own. The two file messages stop at the colon, so the reason after it may
    /// vary.
    /// </summary>
    [Theory]
    [InlineData("error: unknown option '--fullscreen'; xiangqi --help lists the options", "--fullscreen")]
    [InlineData("error: '12' is neither an option nor a value of one; xiangqi --help lists the options", "--frames", "10", "12")]
    [InlineData("error: --benchmark-fps takes a number of seconds above 0 and at most 600; xiangqi --help lists the options", "--benchmark-fps", "-1")]
    [InlineData("error: --frames needs a whole number of frames, at least 1; xiangqi --help lists the options", "--frames", "-5")]
    [InlineData("error: --fen: the position has no red general; xiangqi --help lists the options", "--fen", "4k4/9/9/9/9/9/9/9/9/9 w")]
    [InlineData("error: cannot read the input script /nonexistent/script.txt: ", "--input-script", "/nonexistent/script.txt")]
    [InlineData("error: cannot open the record /nonexistent/game.pgn: ", "--open", "/nonexistent/game.pgn")]
    public async Task A_bad_window_option_is_one_error_line_and_code_2_before_any_window(string message, params string[] args)
    {
        var (code, output, errors) = await WindowlessRun.Of(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Dropping empty entries removes the piece after the final newline, so Single really
        // counts messages. Only the start is compared, so a carriage return left at the end does
        // no harm.
        Assert.StartsWith(message, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
