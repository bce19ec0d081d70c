/*
 * Follows the half-move clock of a starting FEN through the record, the saved game, PGN and the
 * UCI engine. The record adds its own moves to the clock it started with, a capture sets the count
 * to 0, and at 120 half-moves, sixty for each side, the game is drawn. The cases start just below
 * that limit, so a clock lost on the way would show as a game still going on.
 */
using Xiangqi.Core;
using Xiangqi.Core.Files;
using Xiangqi.Core.Notation;
using Xiangqi.Core.Protocols.Uci;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core;

/// <summary>The FEN's half-move clock: the moves since the last capture before a game's start count toward the sixty moves.</summary>
public sealed class HalfMoveClockTests
{
    // Two lone generals stepping to and fro: no capture, and the position repeats only after four moves.
    private const string Generals = "4k4/9/9/9/9/9/9/9/9/3K5 w - - {0} 60";

    // A red chariot can take the black one on e5.
    private const string Chariots = "4k4/9/9/9/4r4/9/9/9/4R4/3K5 w - - {0} 60";

    /// <summary>
    /// From 118, two moves reach 120 and draw, while 117 stops at 119. A start at 120 is drawn
    /// before a move is made. From 119 the capture comes on what would be the 120th, so the count
    /// drops to 0 and play goes on.
    /// </summary>
    [Theory]
    [InlineData(Generals, 118, "d0d1 e9e8", "1/2-1/2 sixty moves")]
    [InlineData(Generals, 117, "d0d1 e9e8", "* ongoing")]
    [InlineData(Generals, 120, "", "1/2-1/2 sixty moves")]
    [InlineData(Chariots, 119, "e1e5 e9f9", "* ongoing")]
    public void The_sixty_moves_count_from_the_clock_of_the_start(string fen, int clock, string moves, string expected)
    {
        var record = GameRecord.FromFen(string.Format(fen, clock), RuleSet.Standard);
        Assert.Equal(clock, record.StartHalfMoveClock);
        Assert.Equal(-1, record.TryPlay(moves.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(expected, record.Status.ToString());
    }

    [Fact]
    public void The_clock_counts_on_from_the_start_and_a_capture_sets_it_to_0()
    {
        var record = GameRecord.FromFen(string.Format(Chariots, 40), RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay(["d0d1", "e9f9", "e1e5", "f9f8"]));

        // The argument is the number of moves played, so 0 gives the clock of the start. The third
        // move is the capture.
        Assert.Equal([40, 41, 42, 0, 1], Enumerable.Range(0, 5).Select(record.HalfMoveClockAfter));
        Assert.Equal(1, record.HalfMoveClock);
    }

    [Fact]
    public void The_kept_game_and_PGN_keep_the_clock_of_the_start()
    {
        var record = GameRecord.FromFen(string.Format(Generals, 116), RuleSet.Standard);
        // 116 and three moves make 119, so the one move played after reading must complete the
        // 120. Had the start's clock been lost, the count would be only 4.
        Assert.Equal(-1, record.TryPlay(["d0d1", "e9e8", "d1d0"]));

        var kept = SavedGame.Parse(new SavedGame(GameMode.TwoPlayers, 3, true, record).ToJson()).Record;
        var pgn = Pgn.Read(Pgn.Write(record, new PgnHeader())).Record;

        foreach (var read in new[] { kept, pgn })
        {
            Assert.Equal(116, read.StartHalfMoveClock);
            Assert.Equal(-1, read.TryPlay(["e8e9"]));
            Assert.Equal("1/2-1/2 sixty moves", read.Status.ToString());
        }

        // The tag holds the clock of the start, not the 119 reached since.
        Assert.Contains("[FEN \"4k4/9/9/9/9/9/9/9/9/3K5 w - - 116 1\"]", Pgn.Write(record, new PgnHeader()));
    }

    [Fact]
    public void The_engine_counts_the_sixty_moves_from_the_clock_of_its_position()
    {
        var output = new StringWriter();
        var engine = new UciEngine(new StringReader(string.Empty), output);
        // 119 and one move make 120, so the game is already drawn and the engine has no move to
        // give.
        engine.Handle($"position fen {string.Format(Generals, 119)} moves d0d1");
        engine.Handle("go depth 2");
        // The output is read only after the search has ended, or the answer might not be there
        // yet.
        engine.AwaitSearch();

        Assert.Contains("bestmove (none)", output.ToString());
    }
}
