/*
 * These tests drive the engine through its text commands and check the lines it writes back. Most
 * go through Talk, which hands commands to the engine one at a time, or RunToTheEnd, which feeds
 * them as one input stream; both return the output as lines, from which BestMove picks the answer.
 * Expected moves are not written down where a search can supply them: the same search is called
 * directly and the engine must play the same move. The last tests call the score text and time
 * allocation directly, without an engine. Each test builds its own engine, so options and
 * positions do not carry over between tests.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Protocols.Uci;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Core.Strong;

namespace Xiangqi.Tests.Core.Protocols;

/// <summary>The protocol adapter over text in memory: the commands carried out, every line it wrote.</summary>
public sealed class UciEngineTests
{
    /// <summary>Only a hang waits this long for the engine.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Taken from a record under the classic rules. The engine plays the standard rules unless told
    /// otherwise, but their legal moves are the classic ones less those that leave a general
    /// attacked, so its answer from the start position must be in this list either way.
    /// </summary>
    private static readonly string[] StartMoves = [.. new GameRecord().LegalMoves().Select(m => m.ToString())];

    /// <summary>The commands one by one, as a program that then waits for the answer: a bounded search is let end, an endless one stopped.</summary>
    private static List<string> Talk(params string[] commands)
    {
        var output = new StringWriter();
        // The reader is empty because Talk calls Handle itself and does not start the engine's own
        // reading loop.
        var engine = new UciEngine(new StringReader(string.Empty), output);
        // TakeWhile is lazy, so Count is what makes the commands run. The first command for which
        // Handle returns false is still carried out, but nothing after it is sent.
        _ = commands.TakeWhile(engine.Handle).Count();
        // A search can still be running when the last command returns. Reading the output before
        // this wait could miss the bestmove line.
        engine.AwaitSearch();
        return LinesOf(output);
    }

    /// <summary>The commands as the whole input, read to its end; the engine must end within <see cref="Patience"/>.</summary>
    private static List<string> RunToTheEnd(params string[] commands)
    {
        var output = new StringWriter();
        var engine = new UciEngine(new StringReader(string.Join('\n', commands) + "\n"), output);
        // Run blocks until its input ends, so it gets a thread of its own and the test waits with
        // a time limit. A hang then fails the assertion below instead of blocking the test run,
        // and an exception inside Run comes out of Wait.
        var run = Task.Factory.StartNew(engine.Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(run.Wait(Patience), "the engine went on after the end of its input");
        return LinesOf(output);
    }

    /// <summary>
    /// StringWriter ends lines as the platform does, so a trailing carriage return is cut off.
    /// Empty lines are dropped, which makes the last element the last line with text in it.
    /// </summary>
    private static List<string> LinesOf(StringWriter output) =>
        [.. output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))];

    /// <summary>
    /// Fails on no bestmove line and also on two, so a test that starts two searches has to count
    /// the lines itself. It returns all that follows the prefix: "bestmove h2e2" gives "h2e2", and
    /// "bestmove (none)" gives "(none)".
    /// </summary>
    private static string BestMove(List<string> lines) =>
        Assert.Single(lines, l => l.StartsWith("bestmove ", StringComparison.Ordinal))["bestmove ".Length..];

    /// <summary>
    /// Pairs each of four positions, with red and black both getting the move, with levels 1 to 5,
    /// which makes 20 cases.
    /// </summary>
    public static TheoryData<string, int> LevelCases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var fen in new[]
        {
            Fen.Start,
            "rnbakab1r/9/1c4nc1/p1p1C1p1p/9/9/P1P1P1P1P/1C7/9/RNBAKABNR b",
            "r1bakabr1/9/1cn3n1c/p3p1pRp/2p6/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB2 w",
            "3k5/9/4a4/6P2/9/2n6/9/4p4/4A4/3AK4 b",
        })
        {
            for (var level = 1; level <= 5; level++)
            {
                cases.Add(fen, level);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void A_level_plays_the_move_of_the_game_search_at_that_level(string fen, int level)
    {
        var position = Fen.Parse(fen);
        // The reference search is given no rule set, whereas the engine starts out with the
        // standard rules; that is why the commands below set classic first.
        var expected = GameSearch.MoveOf(new GameSearch().FindMove(position.Board, position.RedToMove, level), position.Board);

        var lines = Talk("setoption name Rules value classic", $"setoption name Level value {level}", $"position fen {fen}", "go wtime 600000 btime 600000");

        Assert.Equal(expected?.ToString(), BestMove(lines));
        // A level shows up as the search depth of the same number. The space after the number
        // matters: without it, "info depth 1" would also match depth 10.
        Assert.Contains(lines, l => l.StartsWith($"info depth {level} ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("setoption name Threads value 2")]
    [InlineData("setoption name Hash value 4")]
    public void Threads_and_hash_leave_a_level_s_move_as_it_is(string option)
    {
        var fen = "r1bakabr1/9/1cn3n1c/p3p1pRp/2p6/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB2 w";
        var position = Fen.Parse(fen);
        var expected = GameSearch.MoveOf(new GameSearch().FindMove(position.Board, position.RedToMove, 5), position.Board);

        // The go command asks for depth 9 while the expected move comes from level 5, so this also
        // checks that a set level prevails over the depth asked for.
        Assert.Equal(expected?.ToString(), BestMove(Talk(option, "setoption name Level value 5", $"position fen {fen}", "go depth 9")));
    }

    /// <summary>
    /// The expected texts are beginnings of lines, so the engine may add more after them. In the
    /// rows with moves, h2e2 is legal and the second move is the one named: one that goes nowhere,
    /// one from a column beyond i, and one with a character too many.
    /// </summary>
    [Theory]
    [InlineData("setoption name Level value 8", "Level takes a whole number from 0 to 7, not '8'")]
    [InlineData("setoption name Level value three", "Level takes a whole number from 0 to 7, not 'three'")]
    [InlineData("setoption name Threads value 0", "Threads takes a whole number from 1 to 16, not '0'")]
    [InlineData("setoption name Hash", "Hash takes a whole number from 1 to 1024, not ''")]
    [InlineData("setoption name Rules value chess", "Rules takes classic or standard, not 'chess'")]
    [InlineData("setoption name UCI_Variant value chess", "UCI_Variant takes xiangqi only, not 'chess'")]
    [InlineData("setoption name Ponder value true", "unknown option 'Ponder' ignored")]
    [InlineData("setoption", "setoption needs a name")]
    [InlineData("go depth 3x", "go depth needs a whole number")]
    [InlineData("go movetime", "go movetime needs a whole number")]
    [InlineData("go depth 1 ponder", "go: 'ponder' ignored")]
    [InlineData("position startpos moves h2e2 i0i0", "illegal move 'i0i0' refused")]
    [InlineData("position startpos moves h2e2 j1j2", "illegal move 'j1j2' refused")]
    [InlineData("position startpos moves h2e2 h2e22", "illegal move 'h2e22' refused")]
    [InlineData("position startpos h2e2", "position needs startpos or fen FEN")]
    [InlineData("position fen rnbakabnr/9/9 w", "position refused, it stays as it was: FEN has 3 ranks")]
    [InlineData("position fen rnbakabnr/rnbakabnr/rnbakabnr/9/9/9/9/9/9/4K4 w", "position refused, it stays as it was: the position has 3 black generals 'k', a set has 1")]
    [InlineData("position fen 9/9/9/9/9/9/9/9/9/9 w", "position refused, it stays as it was: the position has no red general")]
    [InlineData("xyzzy 1 2", "unknown command 'xyzzy' ignored")]
    public void What_the_engine_cannot_take_is_named_in_an_info_string(string command, string expected)
    {
        // The isready that follows proves that the engine still takes commands after the refusal.
        var lines = Talk(command, "isready");

        Assert.Contains(lines, l => l.StartsWith("info string " + expected, StringComparison.Ordinal));
        Assert.Contains("readyok", lines);
    }

    [Fact]
    public void Stop_when_idle_and_go_twice_each_get_their_answer()
    {
        // The first stop finds no search and must not produce a bestmove. The second go arrives
        // while the first search may still be running, and both must answer. With readyok as the
        // last line, the second answer has to be written before stop lets the next command
        // through.
        var lines = Talk("stop", "position startpos", "go depth 2", "go depth 3", "stop", "isready");

        Assert.Equal(2, lines.Count(l => l.StartsWith("bestmove ", StringComparison.Ordinal)));
        Assert.Equal("readyok", lines[^1]);
    }

    [Fact]
    public void A_board_without_generals_leaves_the_position_as_it_was()
    {
        var lines = Talk("position startpos", "position fen 9/9/9/9/9/9/9/9/9/9 w", "go depth 1");

        Assert.Contains(BestMove(lines), StartMoves);
    }

    /// <summary>Whatever a go holds, once the input ends its search stops and the engine ends, with a move of the position.</summary>
    [Theory]
    [InlineData("go")]
    [InlineData("go infinite")]
    [InlineData("go ponder")]
    [InlineData("go depth 100")]
    [InlineData("go nodes 9223372036854775807")]
    [InlineData("go mate 3")]
    [InlineData("go depth")]
    [InlineData("go depth 2^63")]
    [InlineData("go movetime NaN")]
    [InlineData("go movetime 9223372036854775807")]
    [InlineData("go wtime 9223372036854775807 btime 9223372036854775807")]
    public void At_the_end_of_the_input_every_search_stops_with_a_move(string go)
    {
        var lines = RunToTheEnd("position startpos", go);

        // Nothing told the engine to stop or quit, so the end of the input alone has to end the
        // search, and its answer must come out before Run returns.
        Assert.StartsWith("bestmove ", lines[^1]);
        Assert.Contains(BestMove(lines), StartMoves);
        Assert.DoesNotContain(lines, l => l.StartsWith("info string the search failed", StringComparison.Ordinal));
    }

    /// <summary>A limit that cannot be taken is named and left out, one too large counts as the largest; the others bound the search.</summary>
    [Theory]
    [InlineData("go depth 3 movetime 9223372036854775807", null)]
    [InlineData("go depth 3 wtime 9223372036854775807 btime 9223372036854775807 winc 9223372036854775807 binc 9223372036854775807", null)]
    [InlineData("go depth 99999999999999999999999 nodes 3000", null)]
    [InlineData("go depth 2^63 nodes 3000", "go depth needs a whole number, not '2^63'; it is left out")]
    [InlineData("go movetime NaN depth 2", "go movetime needs a whole number, not 'NaN'; it is left out")]
    [InlineData("go depth movetime 300", "go depth needs a whole number; it is left out")]
    [InlineData("go depth -3 nodes 3000", "go depth takes a whole number from 1 up, not '-3'; it is left out")]
    [InlineData("go nodes 0 depth 2", "go nodes takes a whole number from 1 up, not '0'; it is left out")]
    [InlineData("go movetime -5 depth 2", "go movetime takes a whole number from 0 up, not '-5'; it is left out")]
    [InlineData("go depth 2 mate x", "go mate needs a whole number, not 'x'; it is left out")]
    [InlineData("go wtime 3000 btime 3000 movestogo 0", "go movestogo takes a whole number from 1 up, not '0'; it is left out")]
    public void A_limit_out_of_range_is_clamped_or_named_and_the_search_runs_on_the_others(string go, string? refusal)
    {
        var lines = Talk("position startpos", go);

        // A null refusal means only that none is looked for; the test does not check that the
        // engine stayed silent.
        if (refusal is not null)
        {
            // Here the whole line must match, not just its beginning. In "go depth movetime 300"
            // the word after depth is itself a limit, so depth is reported as lacking its number
            // and movetime still gets its 300.
            Assert.Contains("info string " + refusal, lines);
        }

        Assert.DoesNotContain(lines, l => l.StartsWith("info string the search failed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("info depth ", StringComparison.Ordinal));
        Assert.Contains(BestMove(lines), StartMoves);
    }

    /// <summary>
    /// A mate in n moves takes 2n - 1 plies, since the other side's last reply is not needed: mate
    /// 1 allows depth 1, mate 2 allows depth 3. In the second case the general can be taken at
    /// once, so the score is mate 1 although 2 was asked for.
    /// </summary>
    [Theory]
    [InlineData("standard", "4k4/R8/9/9/9/9/9/9/9/3K4R w", "go mate 1", "i0i9", 1)]
    [InlineData("classic", "3k5/9/9/9/9/9/9/9/9/3R1K3 w", "go mate 2", "d0d9", 3)]
    public void Go_mate_searches_the_plies_of_the_mate_and_plays_it(string rules, string fen, string go, string mate, int mostPlies)
    {
        var lines = Talk($"setoption name Rules value {rules}", $"position fen {fen}", go);

        Assert.Equal(mate, BestMove(lines));
        Assert.Contains(lines, l => l.Contains(" score mate 1 ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("info string", StringComparison.Ordinal));
        // The third word of "info depth 3 ..." is the depth.
        Assert.All(
            lines.Where(l => l.StartsWith("info depth ", StringComparison.Ordinal)),
            l => Assert.InRange(int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture), 1, mostPlies));
    }

    [Fact]
    public void A_position_whose_game_is_over_answers_bestmove_none()
    {
        // Red's chariot has taken the general on its file.
        var lines = Talk("position fen 3k5/9/9/9/9/9/9/9/9/3R1K3 w moves d0d9", "go depth 3");

        // A finished game still gets a bestmove line, so a program waiting for one is not left
        // hanging.
        Assert.Equal("(none)", BestMove(lines));
        Assert.Contains(lines, l => l.StartsWith("info string the game is over", StringComparison.Ordinal));
    }

    [Fact]
    public void A_capture_of_the_general_within_reach_is_told_as_mate_and_played()
    {
        // Red's chariot takes the general on its file.
        var lines = Talk("position fen 3k5/9/9/9/9/9/9/9/9/3R1K3 w", "go depth 8");

        Assert.Equal("d0d9", BestMove(lines));
        Assert.Contains(lines, l => l.Contains(" score mate 1 ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_node_limit_and_the_depth_limit_bound_the_search()
    {
        var byDepth = Talk("position startpos", "go depth 4");
        var byNodes = Talk("position startpos", "go nodes 2000");

        // One line for each depth from 1 to 4. The node limit is checked only from above: 2000
        // nodes must not be enough to report depth 5.
        Assert.Equal(4, byDepth.Count(l => l.StartsWith("info depth ", StringComparison.Ordinal)));
        Assert.DoesNotContain(byNodes, l => l.StartsWith("info depth 5 ", StringComparison.Ordinal));
        Assert.StartsWith("bestmove ", byNodes[^1]);
    }

    [Fact]
    public void The_older_protocol_has_its_handshake_its_clock_in_seconds_banned_moves_and_bye()
    {
        var free = BestMove(Talk("position startpos", "go depth 3"));
        // The unbanned choice is found first and then banned, so the engine has to settle for
        // another move. The quit comes straight after the go, yet the search must still answer
        // before bye.
        var lines = Talk("ucci", "position startpos", $"banmoves {free}", "go time 5 increment 0", "quit");

        Assert.Contains("ucciok", lines);
        Assert.Contains("option usemillisec type check default false", lines);
        Assert.NotEqual(free, BestMove(lines));
        Assert.Equal("bye", lines[^1]);
    }

    [Theory]
    [InlineData("classic", false)]
    [InlineData("standard", true)]
    public void A_move_that_leaves_the_general_attacked_is_refused_under_the_standard_rules_only(string rules, bool refused)
    {
        // Red's chariot stands between its general and black's chariot.
        var lines = Talk(
            $"setoption name Rules value {rules}",
            "position fen 3kr4/9/9/9/9/9/9/9/4R4/4K4 w",
            "position fen 3kr4/9/9/9/9/9/9/9/4R4/4K4 w moves e1a1",
            "go depth 1");

        // A position command is taken whole or not at all. Under the standard rules the illegal
        // e1a1 voids the entire second command, and the position from the first one stays.
        Assert.Equal(refused, lines.Contains("info string illegal move 'e1a1' refused; the position stays as it was"));
        // Black moves after the chariot's move, red while the position stayed.
        var redToMove = Fen.Parse("3kr4/9/9/9/9/9/9/9/4R4/4K4 w").Board;
        // Looks up whose piece stands on the square the answer moves from. Board rows count down
        // from rank 9 and columns up from a, so e1 is row 8, column 4. The board is the one before
        // e1a1, on which black's pieces stand where they do after it.
        Assert.Equal(refused, Pieces.IsRed(redToMove[9 - (BestMove(lines)[1] - '0'), BestMove(lines)[0] - 'a']));
    }

    [Fact]
    public void An_engine_told_nothing_plays_the_standard_rules_on_one_thread()
    {
        // Red's chariot on e1 shields its general from black's chariot: leaving the file is refused.
        var lines = Talk("uci", "position fen 3kr4/9/9/9/9/9/9/9/4R4/4K4 w moves e1a1", "go depth 1");

        Assert.Contains("option name Rules type combo default standard var classic var standard", lines);
        Assert.Contains("option name Threads type spin default 1 min 1 max 16", lines);
        Assert.Contains("info string illegal move 'e1a1' refused; the position stays as it was", lines);
    }

    [Fact]
    public void Under_the_standard_rules_a_mate_is_told_in_moves_and_played()
    {
        var lines = Talk("setoption name Rules value standard", "position fen 4k4/R8/9/9/9/9/9/9/9/3K4R w", "go depth 6");

        Assert.Equal("i0i9", BestMove(lines));
        Assert.Contains(lines, l => l.Contains(" score mate 1 ", StringComparison.Ordinal));
        // Once the mating move is played, black has no legal move left and the answer is none.
        Assert.Equal("(none)", BestMove(Talk("setoption name Rules value standard", "position fen 4k4/R8/9/9/9/9/9/9/9/3K4R w moves i0i9", "go depth 3")));
    }

    [Fact]
    public void Under_the_standard_rules_a_level_plays_the_game_search_s_move_under_those_rules()
    {
        var fen = "r1bakabr1/9/1cn3n1c/p3p1pRp/2p6/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB2 w";
        var position = Fen.Parse(fen);
        var expected = GameSearch.MoveOf(new GameSearch().FindMove(position.Board, position.RedToMove, 4, RuleSet.Standard), position.Board);

        Assert.Equal(expected?.ToString(), BestMove(Talk("setoption name Rules value standard", "setoption name Level value 4", $"position fen {fen}", "go wtime 600000 btime 600000")));
    }

    [Theory]
    [InlineData("classic", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", "")]
    [InlineData("standard", "r1bakabr1/9/1cn3n1c/p3p1pRp/2p6/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB2 w", "")]
    [InlineData("standard", "4k4/9/9/9/9/R8/9/9/9/3K5 w", "a4e4 e9f9 e4f4 f9e9 f4e4 e9f9 e4f4 f9e9")]
    public void Without_a_level_it_plays_the_strong_search_s_move_with_the_game_s_moves_counting(string rules, string fen, string moves)
    {
        // The reference record follows the standard rules in the classic case too, so that case
        // holds an engine set to classic to the move found under the standard rules.
        var record = GameRecord.FromFen(fen, RuleSet.Standard);
        // TryPlay returns -1 when it has played all the moves. An empty string splits into no
        // moves and passes as well.
        Assert.Equal(-1, record.TryPlay(moves.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        // Threads, hash size and depth must equal the options sent below. A single thread keeps
        // the result repeatable, as parallel searches can differ from run to run.
        var expected = new StrongSearch(threads: 1, hashMegabytes: 16).Search(record, StrongLimits.ToDepth(7)).Move;

        var lines = Talk(
            $"setoption name Rules value {rules}",
            "setoption name Threads value 1",
            "setoption name Hash value 16",
            $"position fen {fen}" + (moves.Length > 0 ? " moves " + moves : ""),
            "go depth 7");

        Assert.Equal(expected?.ToString(), BestMove(lines));
        // Concerns the third case, where red has checked on every move. The position after f4e4
        // arose at plies 1 and 5, so playing it again would be the third time and lose by
        // perpetual check. An engine that ignored the moves before the current position could fall
        // into it.
        Assert.NotEqual("f4e4", BestMove(lines));
        Assert.Contains(lines, l => l.StartsWith("info depth ", StringComparison.Ordinal) && l.Contains(" seldepth ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sign says which side mates, and plies become moves by halving and rounding up: 19990
    /// reads as mate 1 at depth 1 but as mate 3 at depth 5. At 19987 and depth 9 the result is mate
    /// 2, so there the score and not the depth decides.
    /// </summary>
    [Theory]
    [InlineData(123, 4, "cp 123")]
    [InlineData(-40, 4, "cp -40")]
    [InlineData(19990, 1, "mate 1")]
    [InlineData(19990, 5, "mate 3")]
    [InlineData(-19990, 4, "mate -2")]
    [InlineData(-20000, 2, "mate -1")]
    [InlineData(19987, 9, "mate 2")]
    [InlineData(-19986, 9, "mate -2")]
    public void Scores_are_centipawns_or_moves_to_mate(int score, int depth, string expected) =>
        Assert.Equal(expected, UciSearch.ScoreText(score, depth));

    [Theory]
    [InlineData(10000, 100, null)]
    [InlineData(10000, 0, 1)]
    [InlineData(200, 100, null)]
    [InlineData(60, 1000, null)]
    [InlineData(0, 0, null)]
    [InlineData(300000, 2000, 40)]
    [InlineData(long.MaxValue, long.MaxValue, null)]
    [InlineData(long.MaxValue, 0, 1)]
    public void A_clock_s_share_never_reaches_what_is_on_the_clock(long time, long increment, int? movesToGo)
    {
        var share = TimeAllocation.FromClock(time, increment, movesToGo);

        Assert.True(share.Target <= share.Hard);
        // The hard limit may use at most 80 percent of what is left after the margin, but 1 ms is
        // allowed even when nothing is left. With 0 on the clock, the three assertions together
        // force both values to exactly 1 ms. The rows with long.MaxValue guard against overflow
        // when time and increment are combined.
        Assert.True(share.Hard.TotalMilliseconds <= Math.Max((time - TimeAllocation.MarginMilliseconds) * 0.8, 1));
        Assert.True(share.Target.TotalMilliseconds >= 1);
    }

    /// <summary>A fixed move time less its margin: 50 ms, or a tenth of a time under half a second; never nothing.</summary>
    [Theory]
    [InlineData(1000, 950)]
    [InlineData(500, 450)]
    [InlineData(100, 90)]
    [InlineData(50, 45)]
    [InlineData(5, 5)]
    [InlineData(0, 1)]
    public void A_fixed_move_time_keeps_back_a_margin_in_proportion_to_a_short_time(long movetime, double usable)
    {
        var share = TimeAllocation.Fixed(movetime);

        // For 1000 the margin is 50, leaving 950; for 100 it is 10, leaving 90. A tenth of 5
        // counts as 0 in whole milliseconds, so 5 stays 5, and 0 is raised to 1.
        Assert.Equal(usable, share.Hard.TotalMilliseconds);
        Assert.Equal(share.Hard, share.Target);
    }
}
