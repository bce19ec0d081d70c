using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Protocols.Uci;

namespace Xiangqi.Tests.App;

/// <summary>
/// A position no game can be played from is refused with the same reason by every way in: each verb of
/// the command line, the window's --fen and the engine's position fen.
/// </summary>
public sealed class PositionRefusalTests
{
    /// <summary>Positions that parse as FEN but are no game, each with the reason it is refused.</summary>
    private static readonly (string Fen, string Reason)[] Unplayable =
    [
        ("4k4/9/9/9/9/9/9/9/4K4/3K5 w", "the position has 2 red generals 'K', a set has 1"),
        ("4k4/9/9/PPPPPPPPP/PPPPPPPPP/PP7/9/9/9/4K4 w", "the position has 20 red soldiers 'P', a set has 5"),
        ("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/RNBAKABNR/RNBAKABNR w", "the position has 2 red generals 'K', a set has 1"),
        ("rnbakabnr/ccccccccc/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR b", "the position has 11 black cannons 'c', a set has 2"),
        ("3a5/9/9/9/9/9/9/9/9/4K4 w", "the position has no black general"),
        ("4k4/9/9/9/9/9/9/9/9/3A5 b", "the position has no red general"),
        ("9/9/9/4k4/9/9/9/9/9/4K4 w", "the black general stands on e6, outside its palace"),
        ("4k4/9/9/9/9/4K4/9/9/9/9 b", "the red general stands on e4, outside its palace"),
        ("3K5/9/9/9/9/9/9/9/9/4k4 w", "the red general stands on d9, outside its palace"),
    ];

    /// <summary>Every verb that reads a position, as a call with the FEN in its place.</summary>
    private static readonly string[][] Verbs =
    [
        ["moves", "{0}"],
        ["moves", "--rules", "standard", "{0}"],
        ["eval", "{0}"],
        ["perft", "{0}", "1"],
        ["status", "{0}"],
        ["status", "{0}", "a0a1"],
        ["notation", "{0}", "a0a1"],
        ["search", "{0}", "--level", "1"],
        ["search", "{0}", "--depth", "1"],
    ];

    public static TheoryData<string[], string> VerbCases()
    {
        var cases = new TheoryData<string[], string>();
        foreach (var (fen, reason) in Unplayable)
        {
            foreach (var verb in Verbs)
            {
                cases.Add([.. verb.Select(word => word == "{0}" ? fen : word)], reason);
            }
        }

        return cases;
    }

    public static TheoryData<string, string> PositionCases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var (fen, reason) in Unplayable)
        {
            cases.Add(fen, reason);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(VerbCases))]
    public void Every_verb_refuses_a_position_no_game_is_played_from(string[] args, string reason) =>
        VerbRun.AssertRefused("error: " + reason, args);

    [Theory]
    [MemberData(nameof(PositionCases))]
    public void The_window_refuses_it_for_the_same_reason(string fen, string reason)
    {
        var (options, error) = WindowOptions.Parse(["--fen", fen]);

        Assert.Null(options);
        Assert.Equal("--fen: " + reason, error);
    }

    [Theory]
    [MemberData(nameof(PositionCases))]
    public void The_engine_refuses_it_for_the_same_reason(string fen, string reason)
    {
        var output = new StringWriter();
        new UciEngine(new StringReader($"position fen {fen}\nquit\n"), output).Run();

        Assert.Contains($"info string position refused, it stays as it was: {reason}", output.ToString().Split('\n').Select(l => l.TrimEnd('\r')));
    }

    [Theory]
    [InlineData(Fen.Start)]
    [InlineData("3ak1b2/4a4/4b4/9/9/R8/9/9/9/3K5 w")]
    [InlineData("5k3/9/9/9/9/9/9/9/9/3K5 b")] // the generals at their palaces' far corners
    [InlineData("3k5/4P4/9/9/9/9/9/9/9/5K3 b")] // a soldier at the end of its way
    public void A_position_a_game_can_be_played_from_passes(string fen)
    {
        Assert.Null(PositionCheck.Problem(Fen.Parse(fen).Board));
        Assert.Equal(0, VerbRun.Of("moves", fen).Code);
    }

    [Fact]
    public void Every_position_of_the_bench_passes()
    {
        foreach (var (name, fen) in SearchCommands.BenchPositions.Concat(SearchCommands.MiddleGames))
        {
            Assert.True(PositionCheck.Problem(Fen.Parse(fen).Board) is null, name);
        }
    }
}
