/*
 * Runs the game analyser over short games whose outcome is known and checks the scores, marks,
 * graph and progress it reports. Played builds a record under the standard rules, GameAnalyser
 * scores the start and the position after each move, and the marks come from the score a move
 * loses. Scores are from red's side whoever is to move, so a positive one is good for red. The two
 * theories at the end test the mark thresholds and the graph's clipping on plain numbers, without
 * a search.
 */
using Xiangqi.Core;
using Xiangqi.Core.Analysis;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core;

/// <summary>A game analysed position by position: the scores from red's side, the moves weighed and marked, the stop and the progress.</summary>
public sealed class GameAnalysisTests
{
    /// <summary>Red's chariot may take black's or mate; red's general steps aside instead, and black's chariot takes red's.</summary>
    private const string BlunderStart = "3k5/9/9/9/r8/9/9/9/9/R3K4 w";

    private static GameRecord Played(string fen, params string[] moves)
    {
        // TryPlay is expected to return -1 when the whole list has been played, so a mistyped move
        // fails here and not later as a puzzling score.
        var record = GameRecord.FromFen(fen, RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay(moves));
        return record;
    }

    [Fact]
    public void The_blunder_planted_in_a_game_is_marked_and_the_better_move_wins()
    {
        var record = Played(BlunderStart, "e0f0", "a5a0", "f0f1");
        var progress = new List<AnalysisProgress>();

        var analysis = GameAnalyser.Analyse(record, AnalysisLimits.ToDepth(6), progress.Add);

        // Three moves give four positions, the start included, and progress is reported once for
        // each of them in order.
        Assert.Equal([1, 2, 3, 4], progress.Select(p => p.Done));
        Assert.All(progress, p => Assert.Equal(4, p.Total));
        Assert.Equal(4, analysis.Positions.Count);
        Assert.False(analysis.Stopped);
        var blunder = analysis.Moves[0];
        Assert.Equal(MoveMark.Blunder, blunder.Mark);
        // How the loss shows depends on what the search finds, a mate or only material, so either
        // ground for a blunder is accepted.
        Assert.True(blunder.MateMissedOrAllowed || blunder.Loss > MoveMarks.Blunder);
        var better = Assert.IsType<Move>(blunder.Better);
        Assert.Equal(analysis.Positions[0].BestMove, better);

        // The better move wins for red: the position after it is a mate for red, or a chariot up.
        var after = Played(BlunderStart, better.ToString());
        // Index 1 is the position after the better move. Black is to move there, yet the score
        // still reads from red's side, so it must be positive.
        var reply = GameAnalyser.Analyse(after, AnalysisLimits.ToDepth(6)).Positions[1].Score;
        Assert.True(reply.IsMate ? reply.Centipawns > 0 : reply.Centipawns > 500, $"after {better} red stands {reply}");
        Assert.True(analysis.Positions[1].Score.Centipawns < -500);
        Assert.Equal(MoveMark.None, analysis.Moves[1].Mark);
        Assert.Null(analysis.Moves[1].Better);
        // The third count is the blunders. Red made the first and third moves, so this also shows
        // that f0f1 got no mark.
        Assert.Equal(new MarkCounts(0, 0, 1), analysis.CountsOf(red: true));
        Assert.Equal(new MarkCounts(0, 0, 0), analysis.CountsOf(red: false));
    }

    [Fact]
    public void A_game_ended_by_its_moves_scores_its_last_position_as_the_result_and_a_mate_from_red_s_side()
    {
        // Red mates at once: the chariot to the back rank, the soldier holding the general's way out.
        var record = Played("3k5/9/3P5/9/9/9/8r/9/9/R3K4 w", "a0a9");
        Assert.True(record.IsOver);

        var analysis = GameAnalyser.Analyse(record, AnalysisLimits.ToDepth(4));

        // The mate distance counts down to the end: 1 before the mating move and 0 in the mated
        // position, which has no best move.
        Assert.Equal(RedScore.MateFor(redMates: true, 1), analysis.Positions[0].Score);
        Assert.Equal(RedScore.MateFor(redMates: true, 0), analysis.Positions[1].Score);
        Assert.Null(analysis.Positions[1].BestMove);
        Assert.Equal(MoveMark.None, Assert.Single(analysis.Moves).Mark);
        Assert.Equal([ScoreGraph.Edge, ScoreGraph.Edge], analysis.Graph());
    }

    [Fact]
    public async Task A_cancelled_analysis_keeps_the_positions_done()
    {
        using var cancel = new CancellationTokenSource();
        var record = Played(Fen.Start, "h2e2", "h9g7", "h0g2", "i9h9");

        // The callback cancels while the second position is being reported, and the analysis must
        // stop before it finishes a third. Two positions enclose one move, so one weighed move
        // remains.
        var analysis = await GameAnalyser.Start(record, AnalysisLimits.ToDepth(5), p =>
        {
            if (p.Done == 2)
            {
                cancel.Cancel();
            }
        }, cancel.Token);

        Assert.True(analysis.Stopped);
        Assert.Equal(2, analysis.Positions.Count);
        Assert.Single(analysis.Moves);
    }

    [Fact]
    public void A_classic_record_is_refused_in_words()
    {
        var record = new GameRecord(RuleSet.Classic);

        Assert.Contains("standard rules", GameAnalyser.Refusal(record));
        Assert.Throws<ArgumentException>(() => GameAnalyser.Analyse(record, AnalysisLimits.ToDepth(1)));
    }

    /// <summary>
    /// The bounds are 50 for dubious, 100 for a mistake and anything above 200 for a blunder, so
    /// 200 itself is still a mistake. A mate missed or allowed makes a blunder even of a loss of
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(0, false, MoveMark.None)]
    [InlineData(49, false, MoveMark.None)]
    [InlineData(50, false, MoveMark.Dubious)]
    [InlineData(99, false, MoveMark.Dubious)]
    [InlineData(100, false, MoveMark.Mistake)]
    [InlineData(200, false, MoveMark.Mistake)]
    [InlineData(201, false, MoveMark.Blunder)]
    [InlineData(10, true, MoveMark.Blunder)]
    public void The_marks_follow_the_centipawns_lost(int loss, bool mate, MoveMark mark)
    {
        Assert.Equal(mark, MoveMarks.Of(loss, mate));
    }

    /// <summary>
    /// A mate goes to the edge whatever its distance, and its side comes from the sign of the
    /// centipawns, as a distance of 0 has no sign.
    /// </summary>
    [Theory]
    [InlineData(45, null, 45)]
    [InlineData(-1450, null, -1000)]
    [InlineData(1001, null, 1000)]
    [InlineData(RedScore.Mate, 3, 1000)]
    [InlineData(-RedScore.Mate, 0, -1000)]
    public void The_graph_clips_at_a_thousand_with_mates_at_the_edge(int centipawns, int? mateIn, int height)
    {
        Assert.Equal(height, ScoreGraph.Clip(new RedScore(centipawns, mateIn)));
    }
}
