/*
 * Checks how the verbs behave under the classic and the standard rules. Each test runs a command
 * line through VerbRun and compares its output with fixed results or with what RuleSet, Perft and
 * GameSearch give for the same position. The positions and move lists are mostly shared with
 * RuleSetTests, so a change there shows up here. Classic games end when a general is taken; the
 * standard rules add mate, stalemate, repetition and the sixty-move draw.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Tests.Core;

namespace Xiangqi.Tests.App;

/// <summary>The rule sets on the command line: <c>--rules</c> on the analysis verbs, <c>status</c>, and <c>bench --perft</c>.</summary>
public sealed class RuleSetCommandsTests
{
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    /// <summary>
    /// Local names for the shared positions and move lists; they must stay constants to be usable
    /// in the InlineData attributes.
    /// </summary>
    private const string Mated = RuleSetTests.Mated;
    private const string MateInOne = RuleSetTests.MateInOne;
    private const string Stalemated = RuleSetTests.Stalemated;
    private const string RowCheck = RuleSetTests.RowCheck;
    private const string PerpetualCheck = RuleSetTests.PerpetualCheck;
    /// <summary>
    /// ElephantChased and ElephantGuarded are played with the same moves, ElephantRuns, yet the
    /// first is lost by perpetual chase and the second is drawn by repetition.
    /// </summary>
    private const string ElephantChased = RuleSetTests.ElephantChased;
    private const string ElephantGuarded = RuleSetTests.ElephantGuarded;
    private const string ElephantRuns = RuleSetTests.ElephantRuns;

    // Red is mated by two chariots on its back two rows.
    private const string RedMated = "3k5/9/9/9/9/9/9/9/r8/4K3r w";

    // Black's chariot on e8 stands pinned before its general by red's chariot on e4.
    private const string Pinned = "4k4/4r4/9/9/9/4R4/9/9/9/3K5 b";

    /// <summary>
    /// Results are given from red's side, so 1-0 is a win for red. In the sixty-move cases the
    /// FEN's counter starts at 118, and two quiet moves bring it to 120, a draw; from 117 they
    /// reach only 119 and the game goes on. After h2e2 h7e7 e2e6 red's cannon checks the general on
    /// e9 over the black cannon on e7.
    /// </summary>
    [Theory]
    [InlineData("* ongoing", "classic", Start, "")]
    [InlineData("* check", "standard", Start, "h2e2 h7e7 e2e6")]
    [InlineData("1-0 checkmate", "standard", Mated, "")]
    [InlineData("* check", "classic", Mated, "")]
    [InlineData("0-1 checkmate", "standard", RedMated, "")]
    [InlineData("1-0 stalemate", "standard", Stalemated, "")]
    [InlineData("* ongoing", "classic", Stalemated, "")]
    [InlineData("1-0 checkmate", "standard", MateInOne, "i4i9")]
    [InlineData("0-1 perpetual check", "standard", RowCheck, PerpetualCheck)]
    [InlineData("0-1 perpetual chase", "standard", ElephantChased, ElephantRuns)]
    [InlineData("1/2-1/2 repetition", "standard", ElephantGuarded, ElephantRuns)]
    [InlineData("* check", "classic", RowCheck, PerpetualCheck)]
    [InlineData("0-1 general captured", "classic", "4k4/9/9/9/9/9/9/9/9/3K1r3 b", "f0d0")]
    [InlineData("1-0 general captured", "classic", "3k5/9/9/9/9/3R5/9/9/9/4K4 w", "d4d9")]
    [InlineData("1/2-1/2 sixty moves", "standard", "4k4/9/9/9/9/9/9/9/9/3K5 w - - 118 60", "d0d1 e9e8")]
    [InlineData("* ongoing", "standard", "4k4/9/9/9/9/9/9/9/9/3K5 w - - 117 60", "d0d1 e9e8")]
    public void Status_plays_the_moves_and_prints_the_result_and_its_reason(string expected, string rules, string fen, string moves)
    {
        // An empty move list must become no arguments at all; without the option it would be
        // passed on as one empty move.
        string[] played = moves.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var (code, output, errors) = Run(["status", "--rules", rules, fen, .. played]);
        Assert.Equal((0, ""), (code, errors));
        Assert.Equal([expected], Lines(output));

        // The same with the FEN spread over several arguments, and with the rules after it.
        Assert.Equal(output, Run(["status", .. fen.Split(' '), .. played, "--rules", rules]).Output);
        // Classic is the default, so leaving out --rules must print the same.
        if (rules == "classic")
        {
            Assert.Equal(output, Run(["status", fen, .. played]).Output);
        }
    }

    /// <summary>
    /// Sixty moves by each side are 120 single moves, counted from zero as this FEN gives no
    /// counter. All 120 draw, the first 119 do not, and the classic rules ignore the count.
    /// </summary>
    [Fact]
    public void Sixty_moves_by_each_side_without_a_capture_are_a_draw_under_the_standard_rules_only()
    {
        const string horses = "3k5/9/9/9/9/1n7/9/7N1/9/4K4 w";
        var moves = SixtyQuietMoves(horses);
        Assert.Equal(["1/2-1/2 sixty moves"], Lines(Run(["status", "--rules", "standard", horses, .. moves]).Output));
        Assert.Equal(["* ongoing"], Lines(Run(["status", "--rules", "standard", horses, .. moves[..^1]]).Output));
        Assert.Equal(["* ongoing"], Lines(Run(["status", horses, .. moves]).Output));
    }

    /// <summary>
    /// Moves are numbered from 1 and checked in order, each on the position the earlier ones leave:
    /// after h2e2 the square h2 is empty, so h2e3 fails as move 2. Files run from a to i, which
    /// makes j9e9 no move at all. An empty word after --rules is an unknown name, while nothing
    /// after it is a missing value. bench --perft takes depths 1 to 6, unlike the perft verb's 0 to
    /// 7.
    /// </summary>
    [Theory]
    [InlineData("error: move 1 'h2' is not a move in ICCS, such as h2e2", "status", Start, "h2")]
    [InlineData("error: move 2 'j9e9' is not a move in ICCS, such as h2e2", "status", Start, "h2e2", "j9e9")]
    [InlineData("error: move 2 'h2e3' is not legal: no piece stands on h2", "status", Start, "h2e2", "h2e3")]
    [InlineData("error: move 2 'h2e2' is not legal: the piece on h2 is not black's, and black is to move", "status", Start, "b2e2", "h2e2")]
    [InlineData("error: move 1 'h0h5' is not legal: the piece on h0 does not move so", "status", Start, "h0h5")]
    [InlineData("error: move 1 'e8d8' is not legal under the standard rules: it leaves black's general attacked", "status", "--rules", "standard", Pinned, "e8d8")]
    [InlineData("error: move 1 'e9e8' comes after the game has ended (1-0 checkmate)", "status", "--rules", "standard", Mated, "e9e8")]
    [InlineData("error: move 2 'e9e8' comes after the game has ended (0-1 general captured)", "status", "4k4/9/9/9/9/9/9/9/9/3K1r3 b", "f0d0", "e9e8")]
    [InlineData("error: status needs a FEN; usage: xiangqi status [--rules classic|standard] FEN [MOVE ...]", "status")]
    [InlineData("error: status needs a FEN; usage: xiangqi status [--rules classic|standard] FEN [MOVE ...]", "status", "--rules", "standard")]
    [InlineData("error: FEN has 2 ranks, expected 10", "status", "rnbakabnr/9", "w", "h2e2")]
    [InlineData("error: unknown option '--level'; usage: xiangqi status [--rules classic|standard] FEN [MOVE ...]", "status", Start, "--level", "3")]
    [InlineData("error: rules 'blitz' are unknown, expected classic or standard", "status", "--rules", "blitz", Start)]
    [InlineData("error: --rules needs classic or standard; usage: xiangqi status [--rules classic|standard] FEN [MOVE ...]", "status", Start, "--rules")]
    [InlineData("error: rules 'fast' are unknown, expected classic or standard", "moves", Start, "--rules", "fast")]
    [InlineData("error: --rules needs classic or standard; usage: xiangqi perft FEN DEPTH", "perft", Start, "2", "--rules")]
    [InlineData("error: rules '' are unknown, expected classic or standard", "search", Start, "--level", "1", "--rules", "")]
    [InlineData("error: rules 'both' are unknown, expected classic or standard", "bench", "--rules", "both")]
    [InlineData("error: bench --perft counts under both rule sets and takes no other option; usage: xiangqi bench --perft [DEPTH]", "bench", "--perft", "--rules", "standard")]
    [InlineData("error: bench --perft counts under both rule sets and takes no other option; usage: xiangqi bench --perft [DEPTH]", "bench", "--perft", "2", "--levels", "1")]
    [InlineData("error: perft depth 7 is out of range, expected 1 to 6", "bench", "--perft", "7")]
    [InlineData("error: perft depth 0 is out of range, expected 1 to 6", "bench", "--perft", "0")]
    [InlineData("error: perft depth 'x' is not a whole number", "bench", "--perft", "x")]
    public void Bad_input_gets_one_line_on_stderr_and_exit_code_2(string message, params string[] args) =>
        VerbRun.AssertRefused(message, args);

    /// <summary>
    /// Where leaves is null no fixed count is given and the output is only compared with Perft. The
    /// standard counts fall below the classic ones from depth 2 on: 1920 against 1926, because
    /// moves that leave the general attacked are not counted.
    /// </summary>
    [Theory]
    [InlineData(Start, 1, 44L)]
    [InlineData(Start, 2, 1920L)]
    [InlineData(Start, 3, 79666L)]
    [InlineData(Pinned, 2, null)]
    [InlineData(Mated, 1, 0L)]
    [InlineData(Stalemated, 3, 0L)]
    [InlineData(MateInOne, 2, null)]
    public void Standard_perft_and_moves_count_only_legal_moves(string fen, int depth, long? leaves)
    {
        var position = Fen.Parse(fen);
        var (code, output, errors) = Run("perft", fen, depth.ToString(CultureInfo.InvariantCulture), "--rules", "standard");

        Assert.Equal((0, ""), (code, errors));
        var divided = new Perft(RuleSet.Standard).Divide(position.Board, position.RedToMove, depth);
        // A mated or stalemated side has no root move, so Divide yields nothing to add up and
        // Count gives the total, 0 at these depths. The command then prints that one line.
        var total = divided.Count > 0 ? divided.Sum(d => d.Leaves) : new Perft(RuleSet.Standard).Count(position.Board, position.RedToMove, depth);
        string[] expected = [.. divided.Select(d => $"{Iccs.Format(d.Move)}: {d.Leaves}"), total.ToString(CultureInfo.InvariantCulture)];
        Assert.Equal(expected, Lines(output));
        if (leaves is { } known)
        {
            Assert.Equal(known, total);
        }

        // The moves verb must list the same legal moves in the same order; with none, the join is
        // empty and only the newline remains.
        var legal = RuleSet.Standard.LegalMoves(position.Board, position.RedToMove).Select(m => Iccs.Format(m));
        Assert.Equal(string.Join(' ', legal) + Environment.NewLine, Run("moves", "--rules", "standard", fen).Output);
    }

    /// <summary>
    /// With black's chariot on e8 gone to d8, the red one on e4 would attack the general on e9
    /// along the open file. Moving along the file, up to taking on e4, keeps it covered and stays
    /// legal.
    /// </summary>
    [Fact]
    public void Under_the_standard_rules_a_pinned_piece_keeps_to_its_line_and_the_classic_rules_let_it_go()
    {
        var standard = Lines(Run("moves", Pinned, "--rules", "standard").Output).Single().Split(' ');
        var classic = Lines(Run("moves", Pinned).Output).Single().Split(' ');

        Assert.Contains("e8d8", classic);
        Assert.DoesNotContain("e8d8", standard);
        Assert.Contains("e8e4", standard);
        // Sorting both sides turns this into a comparison of sets: it holds only if every standard
        // move is also a classic one.
        Assert.Equal(standard.Order(StringComparer.Ordinal), classic.Intersect(standard).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The whole tuple of code, output and errors is compared. That works only for verbs whose
    /// output carries no timing, so search and bench cannot be added here.
    /// </summary>
    [Theory]
    [InlineData("moves", Start)]
    [InlineData("moves", Pinned)]
    [InlineData("perft", Pinned, "2")]
    [InlineData("status", Mated)]
    public void The_classic_rules_named_answer_as_the_default(params string[] args) =>
        Assert.Equal(Run(args), Run([.. args, "--rules", "classic"]));

    /// <summary>
    /// A null move means that no particular move is demanded; the printed one must still be legal
    /// and agree with GameSearch.
    /// </summary>
    [Theory]
    [InlineData(MateInOne, "1", "classic", null)] // the game's own search does not look for mates
    [InlineData(MateInOne, "1", "standard", "i4i9")]
    [InlineData(Pinned, "2", "standard", null)]
    [InlineData(Start, "2", "classic", null)]
    public void Search_under_a_rule_set_prints_that_rule_set_s_move(string fen, string level, string rules, string? move)
    {
        var (code, output, errors) = Run("search", fen, "--level", level, "--rules", rules);

        Assert.Equal((0, ""), (code, errors));
        var position = Fen.Parse(fen);
        // A second search with the same position, level and rules must reach the same move, score
        // and node count, so the search has to be repeatable. Only the time may differ.
        var outcome = new GameSearch().FindMove(position.Board, position.RedToMove, int.Parse(level, CultureInfo.InvariantCulture), RuleSet.Named(rules)!);
        var found = Iccs.Format(GameSearch.MoveOf(outcome, position.Board)!.Value);
        Assert.Matches($@"^bestmove {found} score {outcome.Score} nodes {outcome.Nodes} time \d+$", Lines(output).Single());
        Assert.Contains(found, RuleSet.Named(rules)!.LegalMoves(position.Board, position.RedToMove).Select(m => Iccs.Format(m)));
        if (move is not null)
        {
            Assert.Equal(move, found);
        }
    }

    /// <summary>
    /// A side with no legal move is a valid question: the verb prints (none) in place of a move and
    /// still exits with 0.
    /// </summary>
    [Fact]
    public void Search_of_a_mated_side_under_the_standard_rules_has_no_move()
    {
        var (code, output, _) = Run("search", "--rules", "standard", Mated, "--level", "3");
        Assert.Equal(0, code);
        Assert.Matches(@"^bestmove \(none\) score -19990 nodes \d+ time \d+$", Lines(output).Single());
    }

    [Fact]
    public void The_bench_under_the_standard_rules_compares_the_two_searches_under_those_rules()
    {
        var (code, output, errors) = Run("bench", "--levels", "2", "--rules", "standard");

        Assert.Equal((0, ""), (code, errors));
        var lines = Lines(output);
        // The first line and the last three are not rows. Splitting on spaces works only while the
        // names of the bench positions contain none.
        var rows = lines[1..^3].Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        // Zip below stops at the shorter list without complaint, so a missing row has to be caught
        // here.
        Assert.Equal(SearchCommands.BenchPositions.Select(p => p.Name), rows.Select(r => r[0]));
        var engine = new GameSearch();
        foreach (var (row, (_, fen)) in rows.Zip(SearchCommands.BenchPositions))
        {
            var position = Fen.Parse(fen);
            var fast = engine.FindMove(position.Board, position.RedToMove, 2, RuleSet.Standard);
            var move = Iccs.Format(GameSearch.MoveOf(fast, position.Board)!.Value);
            // Ranges leave out their end: columns 2 and 3 are a move and its score, columns 6 and
            // 7 a move and its node count. Both moves must be the one GameSearch finds at level 2.
            Assert.Equal([move, fast.Score.ToString(CultureInfo.InvariantCulture)], row[2..4]);
            Assert.Equal([move, fast.Nodes.ToString(CultureInfo.InvariantCulture)], row[6..8]);
        }

        Assert.DoesNotContain("MISMATCH", output);
    }

    /// <summary>
    /// One run prints classic first, then standard; at depth 3 the standard rules remove 622 of the
    /// 80288 leaves. The extra space after classic lines the two rows up.
    /// </summary>
    [Fact]
    public void Bench_perft_counts_from_the_start_under_both_rule_sets_in_one_run()
    {
        var (code, output, errors) = Run("bench", "--perft", "3");

        Assert.Equal((0, ""), (code, errors));
        var lines = Lines(output);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^perft classic  depth 3 leaves 80288 time \d+ ms leaves/s \d+$", lines[0]);
        Assert.Matches(@"^perft standard depth 3 leaves 79666 time \d+ ms leaves/s \d+$", lines[1]);
    }

    [Theory]
    [InlineData("status", "perpetual chase")]
    [InlineData("status", "--rules <classic|standard>")]
    [InlineData("moves", "--rules <classic|standard>")]
    [InlineData("perft", "--rules <classic|standard>")]
    [InlineData("search", "--rules <classic|standard>")]
    [InlineData("bench", "--rules <classic|standard>")]
    [InlineData("bench", "--perft <DEPTH>")]
    public void The_help_names_the_rules(string verb, string mentions)
    {
        var (code, output, errors) = Run(verb, "--help");

        Assert.Equal((0, ""), (code, errors));
        Assert.Contains($"xiangqi {verb}", output);
        // Whitespace is collapsed because the help may break a phrase over two lines.
        Assert.Contains(mentions, Regex.Replace(output, @"\s+", " "));
    }

    /// <summary>120 moves from <paramref name="fen"/> that take nothing and never reach a position met before.</summary>
    private static string[] SixtyQuietMoves(string fen)
    {
        var record = GameRecord.FromFen(fen, RuleSet.Standard);
        // The start counts as seen, so the moves cannot lead back to it. A repeated position could
        // end the game by repetition before the sixty-move count is full.
        var seen = new HashSet<ulong> { record.PositionKeys[0] };
        var moves = new List<string>();
        while (moves.Count < 120)
        {
            // PositionKey.After gives the key a move would lead to without playing it. Taking the
            // first suitable move gives the same list on each run; if none were left, First would
            // throw and fail the test.
            var move = record.LegalMoves().First(m => !m.IsCapture && !seen.Contains(PositionKey.After(record.PositionKeys[^1], m)));
            record.Make(move);
            seen.Add(record.PositionKeys[^1]);
            moves.Add(Iccs.Format(move));
        }

        return [.. moves];
    }

    private static (int Code, string Output, string Errors) Run(params string[] args) => VerbRun.Of(args);

    private static string[] Lines(string text) => VerbRun.Lines(text);
}
