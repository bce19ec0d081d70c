using StrongTune;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Strong;

namespace Xiangqi.Tests.Tools;

/// <summary>The tuning of the strong evaluation: the labelled positions it reads, the quiet ones it keeps, and its fit.</summary>
public sealed class TexelTuningTests
{
    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1 2", "line 7: the result '2' is none of 1, 0.5 and 0")]
    [InlineData("0.5", "line 7: expected a FEN and a result, found '0.5'")]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1 w - - 0 1 1", "line 7: ")]
    [InlineData("3k5/9/9/9/9/9/9/9/3K5/4K4 w - - 0 1 1", "line 7: the strong evaluation takes at most one general and 16 pieces a side")]
    public void A_malformed_line_is_refused_in_words(string line, string message)
    {
        var error = Assert.Throws<FormatException>(() => LabelledPosition.Parse(line, 7));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_labelled_line_gives_its_position_and_result()
    {
        var read = LabelledPosition.Parse(Fen.Start.Replace(" w ", " b ", StringComparison.Ordinal) + " 0.5", 1);
        Assert.False(read.RedToMove);
        Assert.Equal(0.5, read.Result);
        Assert.Equal(Fen.Parse(Fen.Start).Board, read.Board);
    }

    [Theory]
    [InlineData(Fen.Start, true)]
    // Red's chariot takes a black horse nobody guards.
    [InlineData("3k5/9/9/9/5n3/9/9/9/9/4KR3 w - - 0 1", false)]
    // The same horse guarded by black's chariot behind it: the capture loses the chariot for a horse.
    [InlineData("3k1r3/9/9/9/5n3/9/9/9/9/4KR3 w - - 0 1", true)]
    // Red stands in check from a chariot on its general's file.
    [InlineData("3k5/9/9/9/9/9/9/9/4r4/4K4 w - - 0 1", false)]
    public void Only_quiet_positions_pass_the_filter(string fen, bool quiet)
    {
        var position = Fen.Parse(fen);
        Assert.Equal(quiet, StrongProbe.IsQuiet(position.Board, position.RedToMove));
    }

    [Fact]
    public void The_probe_scores_from_reds_side()
    {
        var start = Fen.Parse(Fen.Start).Board;
        var probe = new StrongProbe(StrongWeights.Default);
        Assert.Equal(StrongWeights.Default.Tempo, probe.Evaluate(start, redToMove: true));
        Assert.Equal(-StrongWeights.Default.Tempo, probe.Evaluate(start, redToMove: false));
    }

    /// <summary>
    /// A side a chariot up wins and a side a chariot down loses; weights that value the chariot at a
    /// soldier's worth fit that badly, and the tuning raises the chariot and lowers the error.
    /// </summary>
    [Fact]
    public void The_tuning_lowers_the_error_of_a_synthetic_set()
    {
        var set = new PositionSet();
        foreach (var (fen, result) in new[]
        {
            ("1nbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1", 1.0),
            ("rnbakabn1/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR b - - 0 1", 1.0),
            ("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/1NBAKABNR w - - 0 1", 0.0),
            ("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABN1 b - - 0 1", 0.0),
            (Fen.Start, 0.5),
        })
        {
            set.Add(LabelledPosition.Parse($"{fen} {result}", 1));
        }

        var start = StrongWeights.Default with { ChariotMiddle = 100, ChariotEnd = 100 };
        var texel = new Texel(set, parallel: 2);
        Assert.InRange(texel.FitScale(start), 1e-4, 0.05);
        var before = texel.Error(start);
        var others = Texel.Weights.Select(p => p.Name).Where(n => n != nameof(StrongWeights.ChariotMiddle)).ToHashSet();
        var tuned = texel.Tune(Texel.Values(start), others, step: 64, pull: 0, maxPasses: 20, _ => { });
        var after = texel.Error(Texel.Make(tuned));
        Assert.True(after < before, $"error {before} before, {after} after");
        Assert.True(Texel.Make(tuned).ChariotMiddle > 400);
    }
}
