/*
 * Runs the search verb with --movetime or --depth, alone or with --rules and --threads, and checks
 * the one line it prints or the one line of refusal. The results are mostly matched by form and
 * not compared with a library call, since time limits and threads can change them. What is fixed
 * are the mate distances and the messages.
 */
using System.Text.RegularExpressions;

namespace Xiangqi.Tests.App;

/// <summary><c>search FEN --movetime MS</c> and <c>--depth D</c>: the strong search on the command line.</summary>
public sealed partial class StrongSearchCommandTests
{
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR";

    /// <summary>
    /// The rows stop by depth, by time, and by depth with the rules named. The pattern accepts a
    /// score only, so a position where a mate is found would fail here.
    /// </summary>
    [Theory]
    [InlineData("--depth", "4")]
    [InlineData("--movetime", "30")]
    [InlineData("--rules", "standard", "--depth", "3")]
    public void It_prints_the_move_score_nodes_and_time(params string[] options)
    {
        var (code, lines, errors) = Run(["search", Start + " w", .. options]);
        Assert.Equal((0, ""), (code, errors));
        Assert.Matches(BestMoveLine(), Assert.Single(lines));
    }

    /// <summary>
    /// A found mate replaces the word score and its number. The distance of 3 is fixed, while move,
    /// nodes and time are left open.
    /// </summary>
    [Fact]
    public void A_mate_is_printed_in_place_of_the_score()
    {
        var (code, lines, _) = Run(["search", .. "3k5/4a4/9/9/9/9/9/2N6/9/4K1R2 w".Split(' '), "--depth", "9", "--threads", "2"]);
        Assert.Equal(0, code);
        Assert.Matches(@"^bestmove [a-i]\d[a-i]\d mate 3 nodes \d+ time \d+$", Assert.Single(lines));
    }

    /// <summary>
    /// Red's chariots hold the top two ranks, so black's general on d9 has nowhere to go. The
    /// answer is mate 0 with 0 nodes, and the exit code is still 0.
    /// </summary>
    [Fact]
    public void A_mated_side_has_no_move()
    {
        var (code, lines, _) = Run("search", "3k4R/R8/9/9/9/9/9/9/9/4K4 b", "--depth", "3");
        Assert.Equal(0, code);
        Assert.Matches(@"^bestmove \(none\) mate 0 nodes 0 time \d+$", Assert.Single(lines));
    }

    /// <summary>
    /// The first string is the message, the rest follow the verb. In the last row red's horse on e7
    /// already attacks the general on d9 by way of the empty e8, yet red is to move.
    /// </summary>
    [Theory]
    [InlineData("error: --level is the game's search, --movetime and --depth the strong search; give one of them; usage: xiangqi search [--rules standard] FEN --movetime MS | --depth D [--threads N]",
        Start + " w", "--level", "3", "--depth", "3")]
    [InlineData("error: --depth 0 is out of range, expected 1 to 100; usage: xiangqi search [--rules standard] FEN --movetime MS | --depth D [--threads N]", Start + " w", "--depth", "0")]
    [InlineData("error: --movetime 'soon' is not a whole number; usage: xiangqi search [--rules standard] FEN --movetime MS | --depth D [--threads N]", Start + " w", "--movetime", "soon")]
    [InlineData("error: --threads 0 is out of range, expected 1 to 64; usage: xiangqi search [--rules standard] FEN --movetime MS | --depth D [--threads N]", Start + " w", "--depth", "2", "--threads", "0")]
    [InlineData("error: --threads goes with --movetime or --depth, the strong search; usage: xiangqi search [--rules standard] FEN --movetime MS | --depth D [--threads N]", Start + " w", "--level", "2", "--threads", "2")]
    [InlineData("error: the strong search plays the standard rules only; give --rules standard or no --rules; usage: xiangqi search [--rules standard] FEN --movetime MS | --depth D [--threads N]",
        Start + " w", "--rules", "classic", "--movetime", "10")]
    [InlineData("error: the black general is attacked with red to move; the position cannot arise under the standard rules", "3k5/9/4N4/9/9/9/9/9/9/4KR3 w", "--depth", "2")]
    public void Bad_requests_get_one_line_in_words(string expected, params string[] words)
    {
        var (code, lines, errors) = Run(["search", .. words]);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        // Trimming removes the line end, so the text is compared without it.
        Assert.Equal(expected, errors.Trim());
    }

    private static (int Code, string[] Lines, string Errors) Run(params string[] args)
    {
        var (code, output, errors) = VerbRun.Of(args);
        return (code, VerbRun.Lines(output), errors);
    }

    [GeneratedRegex(@"^bestmove [a-i]\d[a-i]\d score -?\d+ nodes \d+ time \d+$")]
    private static partial Regex BestMoveLine();
}
