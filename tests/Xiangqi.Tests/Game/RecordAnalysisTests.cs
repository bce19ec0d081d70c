/*
 * One short record with a planted blunder is opened in the game and analysed through the same
 * buttons a player would press. Opened builds the fixture and sets the search limits before the
 * record goes in, Analyse presses the button and waits, and the tests then compare RecordAnalysis,
 * which holds the results, with what the bar, the move list, the graph and the arrow show. Live
 * analysis is checked against a second player that repeats its searches. Most tests search to a
 * fixed depth, so the results do not hang on the machine's speed.
 */
using System.Numerics;
using Xiangqi.Core.Analysis;
using Xiangqi.Core.Computer;
using Xiangqi.Core.Notation;
using Xiangqi.Core.Openings;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>The record beside the board looked back at with 大师: the opening named, 分析 with its marks and graph.</summary>
public sealed class RecordAnalysisTests
{
    /// <summary>
    /// 中炮对三步虎 in ten moves; black's 车８进６ (the eighth move) leaves its chariot to red's, a planted blunder.
    /// </summary>
    private const string Blunder = """
        [Game "Chinese Chess"]
        [Rules "standard"]
        [Format "ICCS"]
        [Result "*"]

        1. H2-E2 H9-G7 2. H0-G2 I9-H9 3. I0-H0 H7-I7 4. C3-C4 H9-H3 5. H0-H3 B9-C7 *
        """;

    /// <summary>
    /// Moves are indexed from 0, so the eighth move of the record is index 7.
    /// </summary>
    private const int BlunderMove = 7;

    private static readonly AnalysisLimits ByDepth = AnalysisLimits.ToDepth(4);

    /// <summary>
    /// A missing component comes back as null in spite of the return type, and the test then fails
    /// where it is first used.
    /// </summary>
    private static T Find<T>(GameFixture f)
        where T : Component => f.Host.CurrentScene.FindObjectOfType<T>()!;

    /// <summary>
    /// The limits are set before the record is opened and any search can start. Without arguments
    /// the fixture gets no scheduler from here and searches go to depth 4.
    /// </summary>
    private static GameFixture Opened(IWorkScheduler? work = null, AnalysisLimits? limits = null)
    {
        var f = new GameFixture(work: work);
        Find<RecordAnalysis>(f).limits = limits ?? ByDepth;
        Open(f);
        return f;
    }

    private static void Open(GameFixture f)
    {
        // The record goes straight to RecordOpening as text, with no file; the step after it lets
        // the components take up the new record.
        Find<RecordOpening>(f).Open(Pgn.Read(Blunder));
        f.Host.Step(GameFixture.FrameTime);
    }

    private static void Analyse(GameFixture f)
    {
        f.Press("BtnAnalyse");
        f.Wait(0.1f);
    }

    [Fact]
    public void The_head_of_the_move_list_names_the_opening_as_the_moves_are_made_and_nothing_before()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var name = Find<MoveListPanel>(f).openingText!;
        f.Wait(0.1f);
        Assert.False(name.SceneObject.ActiveInHierarchy);

        f.Move(7, 7, 7, 4);
        f.Wait(1.3f);
        Assert.True(name.SceneObject.ActiveInHierarchy);
        Assert.Equal("中炮", name.Text);

        // Black and red move in turn: rows 0 to 2 are black's side, rows 7 to 9 red's.
        foreach (var (a, b, c, d) in new[] { (0, 7, 2, 6), (9, 7, 7, 6), (0, 8, 0, 7), (9, 8, 9, 7), (0, 1, 2, 2) })
        {
            f.Move(a, b, c, d);
        }

        f.Wait(1.3f);
        // The first check ties the panel to the naming of the whole record, the second pins the
        // name itself, so an error shared by panel and naming still shows.
        Assert.Equal(OpeningNames.NameOf(f.Game.Record), name.Text);
        Assert.Equal("中炮直车对屏风马", name.Text);
    }

    [Fact]
    public void Analysing_a_record_marks_the_blunder_in_the_list_counts_each_sides_marks_and_is_kept_for_the_same_record()
    {
        using var f = Opened();
        Assert.Equal(RecordAnalysis.AnalyseText, Find<AnalysisBar>(f).analyseText!.Text);
        Assert.Equal("0.5秒", Find<AnalysisBar>(f).timeText!.Text);
        f.Press("BtnAnalysisTime");
        f.Host.Step(GameFixture.FrameTime);
        // The setting is kept in milliseconds while the button shows seconds: 1000 is stored and
        // 1.0秒 is shown.
        Assert.Equal(1000, f.Settings.GetInt(RecordAnalysis.TimeKey));
        Assert.Equal("1.0秒", Find<AnalysisBar>(f).timeText!.Text);
        Analyse(f);

        var analysis = Find<RecordAnalysis>(f).Current!;
        Assert.False(analysis.Stopped);
        Assert.Equal(MoveMark.Blunder, analysis.Moves[BlunderMove].Mark);
        f.Press("BtnShowLatest");
        var rows = MoveListTests.ShownRows(f);
        Assert.Contains(rows, r => r.Contains("车８进６??", StringComparison.Ordinal));
        // The numbers are each side's blunders, mistakes and dubious moves, in that order.
        Assert.Contains("红: ?? 1 ? 0 ?! 0", rows);
        Assert.Contains("黑: ?? 1 ? 1 ?! 0", rows);

        // The same record opened again finds its analysis at once.
        Open(f);
        // Opening a record clears the current analysis even when one is kept for it; the button
        // brings it back. Assert.Same, with no wait before it, shows that the kept object is
        // returned and no new search is made.
        Assert.Null(Find<RecordAnalysis>(f).Current);
        f.Press("BtnAnalyse");
        Assert.Same(analysis, Find<RecordAnalysis>(f).Current);
    }

    [Fact]
    public void Stopping_the_analysis_keeps_the_positions_done_and_the_frames_go_on_meanwhile()
    {
        // A real background scheduler and depth 9 make the search long enough to be caught midway;
        // at least two positions are awaited so that there is something to keep.
        using var f = Opened(ThreadPoolWorkScheduler.Instance, AnalysisLimits.ToDepth(9));
        var analysis = Find<RecordAnalysis>(f);
        f.Press("BtnAnalyse");
        Assert.True(analysis.IsRunning);
        Assert.Equal(RecordAnalysis.StopText, Find<AnalysisBar>(f).analyseText!.Text);
        var frames = f.Host.Time.FrameCount;
        StepWhile(f, () => analysis.Progress.Done < 2);
        Assert.True(f.Host.Time.FrameCount > frames);

        // While a search runs, the same button stops it. The stop is not complete on return, so
        // frames are stepped until IsRunning falls.
        f.Press("BtnAnalyse");
        StepWhile(f, () => analysis.IsRunning);
        var kept = analysis.Current!;
        Assert.True(kept.Stopped);
        // The ten moves make eleven positions, so ten at most proves that the search was cut
        // short.
        Assert.InRange(kept.Positions.Count, 2, 10);
        // Judging a move takes the positions before and after it, so three finished positions give
        // two judged moves.
        Assert.Equal(kept.Positions.Count - 1, kept.Moves.Count);
        Assert.Equal(RecordAnalysis.AnalyseText, Find<AnalysisBar>(f).analyseText!.Text);
        f.Press("BtnShowLatest");
        Assert.Contains($"红: ?? {kept.CountsOf(true).Blunders} ? {kept.CountsOf(true).Mistakes} ?! {kept.CountsOf(true).Dubious}", MoveListTests.ShownRows(f));
    }

    [Fact]
    public void A_record_of_the_classic_rules_is_not_analysed_and_the_bar_says_why()
    {
        using var f = new GameFixture();
        // Only the rules tag changes, so the refusal can come from nothing else in the record.
        Find<RecordOpening>(f).Open(Pgn.Read(Blunder.Replace("standard", "classic", StringComparison.Ordinal)));
        f.Host.Step(GameFixture.FrameTime);
        var bar = Find<AnalysisBar>(f);
        Assert.False(bar.analyseButton!.Interactable);
        Assert.True(bar.statusText!.SceneObject.ActiveInHierarchy);
        Assert.Equal(RecordAnalysis.ClassicRulesText, bar.statusText.Text);
        // The click is sent to the disabled button's place on the screen, to show that it starts
        // nothing and not merely that it looks disabled.
        f.ClickAtOnce(bar.analyseButton.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen).Centre);
        Assert.False(Find<RecordAnalysis>(f).IsRunning);
        Assert.Null(Find<RecordAnalysis>(f).Current);
    }

    [Fact]
    public void A_click_on_the_graph_shows_that_position()
    {
        using var f = Opened();
        Analyse(f);
        var bar = Find<AnalysisBar>(f);
        Assert.Equal(11, bar.GraphPositions);
        var rect = bar.graph!.ScreenRect(f.Host.Screen);
        // The graph has eleven equal columns, and 4.5 / 11 of its width is the middle of the
        // fifth, index 4: the position after four moves.
        f.ClickAt(new Vector2(rect.X + (rect.Width * 4.5f / 11), rect.Y + (rect.Height / 2)));
        Assert.Equal(4, f.Game.ShownMoves);
        Assert.True(f.Game.IsReviewing);
    }

    [Fact]
    public void The_arrow_on_the_board_runs_from_the_better_moves_cell_to_its_target()
    {
        using var f = Opened();
        var arrow = Find<BetterMoveArrow>(f);
        Assert.Null(arrow.Shown);
        Analyse(f);
        f.Press("BtnStepForward");
        f.Host.Step(GameFixture.FrameTime);

        // One step forward shows the position after the first move, so the arrow must follow
        // Positions[1] and not the start's Positions[0].
        var best = Find<RecordAnalysis>(f).Current!.Positions[1].BestMove!.Value;
        Assert.Equal(best, arrow.Shown);
        Assert.True(arrow.head!.ActiveInHierarchy);
        var from = f.Game.boardGrid[best.FromX, best.FromY].Transform.Position;
        var to = f.Game.boardGrid[best.ToX, best.ToY].Transform.Position;
        // The head's own position is its base; its length along its forward direction gives the
        // point, which has to reach the target cell.
        var tip = arrow.head.Transform.Position + (arrow.head.Transform.Forward * arrow.headLength);
        Assert.True(Vector2.Distance(Flat(arrow.Transform.Position), Flat(from)) < 1f);
        Assert.True(Vector2.Distance(Flat(tip), Flat(to)) < 1f);

        // Back at the game's own last position of an unanalysed record, no arrow.
        Open(f);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Null(arrow.Shown);
        Assert.False(arrow.head.ActiveInHierarchy);
    }

    [Fact]
    public void The_engine_switch_thinks_on_the_position_shown_in_three_lines_again_on_each_position_and_stops_when_off()
    {
        using var f = Opened();
        var live = Find<LiveAnalysis>(f);
        live.limits = ComputerLimits.ToDepth(4);
        f.Press("BtnLiveAnalysis");
        f.Wait(0.1f);
        Assert.True(live.IsOn);
        Assert.Equal(4, live.Depth);
        // A player of its own that thinks on the same positions in the same order, its table filled alike.
        var player = ComputerPlayer.ForAnalysis();
        // Order matters: what the first search leaves in the player's table can change the second,
        // so the same player is used for ply 0 and then ply 1, just as the live search goes.
        Assert.Equal(Expected(f, player, 0), live.Lines);
        Assert.Equal(live.Lines, Find<AnalysisBar>(f).liveTexts.Select(t => t.Text));

        f.Press("BtnStepForward");
        f.Wait(0.1f);
        Assert.Equal(Expected(f, player, 1), live.Lines);
        Assert.Equal(LiveAnalysis.OnText, Find<AnalysisBar>(f).liveText!.Text);

        f.Press("BtnLiveAnalysis");
        f.Wait(0.1f);
        Assert.False(live.IsOn);
        Assert.False(live.IsThinking);
        Assert.Empty(live.Lines);
        Assert.False(Find<AnalysisBar>(f).liveLines!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>大师's three lines to depth 4 on the position after <paramref name="ply"/> moves, in words.</summary>
    private static List<string> Expected(GameFixture f, ComputerPlayer player, int ply)
    {
        var record = f.Game.Record;
        // A copy cut off after ply moves is searched, so the game's own record stays as it is.
        var copy = RecordCopy.OfGame(record.StartPosition(), record.StartRedToMove, [.. record.Moves.Take(ply)], record.Rules);
        var result = player.Think(copy, ComputerLimits.ToDepth(4) with { Lines = 3 });
        Assert.Equal(3, result.Lines.Count);
        // The search scores for the side to move, while the text wants red's view. Red moves first
        // in this record, so at odd plies the sign is turned: 30 for black at ply 1 becomes -30
        // for red.
        var red = ply % 2 == 0;
        return [.. result.Lines.Select(l => EngineLineText.Of(new RedScore(red ? l.Score.Value : -l.Score.Value), record, ply, l.Moves, LiveAnalysis.LineMoves))];
    }

    /// <summary>
    /// Drops the height, Y, so that an arrow lying above the board can be compared with the cells
    /// below it.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Steps frames while <paramref name="going"/> holds, as the window's loop does while a search runs off it.</summary>
    private static void StepWhile(GameFixture f, Func<bool> going)
    {
        // The cap turns a search that never ends into a failed assertion below instead of a test
        // that hangs.
        for (var frame = 0; going() && frame < 2_000_000; frame++)
        {
            f.Host.Step(GameFixture.FrameTime);
        }

        Assert.False(going());
    }
}
