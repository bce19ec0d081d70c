/*
 * Tests the notation verb, which plays ICCS moves from a position and prints each one's name, in
 * Chinese or, with --wxf, in WXF form. The tests give whole argument lists to VerbRun and compare
 * the printed lines or the refusal. Moves are numbered from 1 in the messages.
 */
namespace Xiangqi.Tests.App;

public sealed class NotationCommandTests
{
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    [Fact]
    public void Notation_prints_the_Chinese_name_of_each_move_played_in_turn()
    {
        var (code, output, errors) = Run("notation", Start, "h2e2", "h9g7", "h0g2", "i9h9");

        Assert.Equal(0, code);
        Assert.Empty(errors);
        // Each side counts files from its own right, so the h file is 2 for Red and 8 for Black:
        // h2e2 becomes 二 to 五 and h9g7 becomes ８ to ７. Red's files are written in Chinese numerals
        // and Black's in full-width digits.
        Assert.Equal(["炮二平五", "马８进７", "马二进三", "车９平８"], Lines(output));
    }

    [Fact]
    public void With_wxf_it_prints_the_WXF_names_and_the_FEN_may_be_spread()
    {
        var (code, output, _) = Run(["notation", "--wxf", .. Start.Split(' '), "h2e2", "h9g7"]);

        Assert.Equal(0, code);
        Assert.Equal(["C2.5", "H8+7"], Lines(output));
        // The switch stands last here and first above, and the FEN has two fields instead of six,
        // so neither the place of the option nor the short form may change the names.
        Assert.Equal(["C2.5", "H8+7"], Lines(Run("notation", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR", "w", "h2e2", "h9g7", "--wxf").Output));
    }

    /// <summary>
    /// In the first row the opening move is legal and the second is not, yet the whole call is
    /// refused, so a name must not be printed before all moves have been checked. In the last row
    /// the rook takes the general on d0, which ends the game, and any further move is an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "notation", Start, "h2e2", "h2e3" }, "error: move 2, 'h2e3', is not a legal move for black in its position")]
    [InlineData(new[] { "notation", Start, "炮二平五" }, "error: move 1, '炮二平五', is not an ICCS move such as h2e2; usage: xiangqi notation [--wxf] FEN MOVE...")]
    [InlineData(new[] { "notation", Start }, "error: notation needs at least one move after the FEN; usage: xiangqi notation [--wxf] FEN MOVE...")]
    [InlineData(new[] { "notation" }, "error: notation needs a FEN and at least one move; usage: xiangqi notation [--wxf] FEN MOVE...")]
    [InlineData(new[] { "notation", "rnbakabnr/9 w", "h2e2" }, "error: FEN has 2 ranks, expected 10")]
    [InlineData(new[] { "notation", "--chinese", Start, "h2e2" }, "error: unknown option '--chinese'; usage: xiangqi notation [--wxf] FEN MOVE...")]
    [InlineData(new[] { "notation", "4k4/9/9/9/9/9/9/9/3r5/3K5 b", "d1d0", "e9e8" }, "error: move 2, 'e9e8', comes after the end of the game (0-1 general captured)")]
    public void A_bad_move_or_position_is_one_line_on_stderr_with_exit_code_2_and_nothing_printed(string[] args, string message) =>
        VerbRun.AssertRefused(message, args);

    [Fact]
    public void Notation_has_its_own_help()
    {
        var (code, output, _) = Run("notation", "--help");

        Assert.Equal(0, code);
        Assert.Contains("xiangqi notation", output);
        Assert.Contains("--wxf", output);
    }

    private static (int Code, string Output, string Errors) Run(params string[] args) => VerbRun.Of(args);

    private static string[] Lines(string text) => VerbRun.Lines(text);
}
