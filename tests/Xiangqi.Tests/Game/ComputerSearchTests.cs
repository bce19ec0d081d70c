/*
 * Checks how the computer's reply is searched in the background while the game goes on stepping
 * frames. The tests share a pattern: StartedGame gives the fixture a scheduler that merely queues
 * work, red moves, and waiting past the 1.3-second pause makes the game start a search. That
 * search counts as running until RunAll executes it, and the game takes up its outcome on a frame
 * stepped afterwards. Between those points the tests undo, press buttons, leave for the menu or
 * make the search fail.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game;

/// <summary>Work that starts only when the test says so: a search can be held "running" across frames.</summary>
internal sealed class ManualWorkScheduler : IWorkScheduler
{
    /// <summary>
    /// Works not yet run. RunAll empties this list, while Started keeps its entries so that tests
    /// can count and inspect searches afterwards.
    /// </summary>
    private readonly List<Action> waiting = [];

    /// <summary>Replaces every work by one that throws, to stand for a failing search.</summary>
    public bool Fail { get; set; }

    public List<IAsyncOperation> Started { get; } = [];

    public BackgroundWork<T> Start<T>(Func<CancellationToken, T> work)
    {
        // Fail is read here, when the work is started, so changing it later does not affect a work
        // already queued.
        var operation = new BackgroundWork<T>(Fail ? _ => throw new InvalidOperationException("out of order") : work);
        Started.Add(operation);
        waiting.Add(operation.Execute);
        return operation;
    }

    /// <summary>Runs every work started so far, in order.</summary>
    public void RunAll()
    {
        // Copying and clearing first means that a work started by a running one waits for the next
        // RunAll, and that the list is not changed while it is walked.
        var now = waiting.ToArray();
        waiting.Clear();
        foreach (var run in now)
        {
            run();
        }
    }
}

public sealed class ComputerSearchTests
{
    /// <summary>
    /// Steps give row before column: the red soldier on row 6, column 0 goes forward to row 5.
    /// </summary>
    private static readonly Step RedFirst = new(6, 0, 5, 0);

    // At level 1 black answers the opening by taking the horse with the left cannon.
    private static readonly Step BlackReply = new(2, 1, 9, 1);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the queue starts empty
    /// every time.
    /// </summary>
    private readonly ManualWorkScheduler work = new();

    [Fact]
    public void While_the_search_runs_the_frames_go_on_the_board_stays_blocked_and_the_move_follows_when_it_is_done()
    {
        using var f = StartedGame();
        f.Move(RedFirst.FromX, RedFirst.FromY, RedFirst.ToX, RedFirst.ToY);
        // A copy, so that the expected board cannot change along with the game's own.
        var afterRed = (int[,])f.Board.Clone();
        f.Wait(3f);

        Assert.Single(work.Started);
        Assert.False(work.Started[0].IsDone);
        Assert.True(f.Game.IsComputerReplyPending);
        Assert.Equal("对方正在思考", f.Ui.tipUIText!.Text);
        // Red tries a second move out of turn; the board must stay as it was after the first.
        f.Move(3, 0, 4, 0);
        Assert.Equal(afterRed, f.Board);

        // RunAll completes the search, but the reply reaches the board on the next frame, hence
        // the step that follows.
        work.RunAll();
        f.Host.Step(GameFixture.FrameTime);
        Assert.False(f.Game.IsComputerReplyPending);
        Assert.Equal(Boards.Play(afterRed, BlackReply), f.Board);
        Assert.Equal((2, true, "红方走"), (f.Game.chessReseting.resetCount, f.Game.chessMove, f.Ui.tipUIText!.Text));
        f.AssertBoardAgreesWithScene();
    }

    [Theory]
    [InlineData(0.5f)] // during the 1.3-second wait
    [InlineData(2f)] // while the search runs
    public void An_undo_keeps_the_reply_pending_and_it_is_searched_on_the_board_the_undo_left(float undoAfter)
    {
        using var f = StartedGame();
        f.Move(RedFirst.FromX, RedFirst.FromY, RedFirst.ToX, RedFirst.ToY);
        f.Wait(1.5f);
        work.RunAll();
        f.Host.Step(GameFixture.FrameTime);
        // The first round's search is finished by now; its count is skipped below so that just the
        // searches after red's second move are judged.
        var firstSearch = work.Started.Count;

        // Three half moves will have been played before the undo, which removes two, so red's
        // first move alone remains and black is to reply again.
        var afterRed = Boards.Play(Boards.Start(), RedFirst);
        f.Move(6, 8, 5, 8);
        f.Wait(undoAfter);

        // The undo takes back red's second move and the computer's first reply.
        f.Game.chessReseting.ResetChess();
        Assert.Equal(afterRed, f.Board);
        f.Wait(1.5f);

        Assert.True(f.Game.IsComputerReplyPending);
        var searches = work.Started.Skip(firstSearch).ToList();
        // An undo after 0.5 seconds comes before a search has begun, so one starts later. After 2
        // seconds one is already running, and the undo leads to a second. With a single search,
        // SkipLast(1) leaves nothing to check for cancellation.
        Assert.Equal(undoAfter < 1.3f ? 1 : 2, searches.Count);
        Assert.All(searches.SkipLast(1), s => Assert.True(((BackgroundWork<Xiangqi.Core.Search.SearchOutcome>)s).IsCancelled));

        // This also executes the cancelled search, if there is one, whose result must not reach
        // the board.
        work.RunAll();
        f.Host.Step(GameFixture.FrameTime);
        Assert.False(f.Game.IsComputerReplyPending);
        Assert.Equal(Boards.Play(afterRed, BlackReply), f.Board);
        Assert.Equal(2, f.Game.chessReseting.resetCount);
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void The_undo_button_cannot_be_pressed_while_the_computer_thinks_and_undoes_the_pair_once_it_has_moved()
    {
        using var f = StartedGame(points: 1);
        f.Wait(1.1f); // the first video is loaded
        f.Move(RedFirst.FromX, RedFirst.FromY, RedFirst.ToX, RedFirst.ToY);
        var undo = f.Host.CurrentScene.Find("BtnUnDo")!.GetComponent<UIButton>()!;

        // The waits add up: 0.5 seconds after red's move lies inside the pause, 2 seconds after it
        // lies beyond the 1.3.
        foreach (var wait in new[] { 0.5f, 1.5f })
        {
            // During the 1.3-second wait, then while the search runs.
            f.Wait(wait);
            Assert.True(f.Game.IsComputerReplyPending);
            Assert.False(undo.Interactable);
            f.Press("BtnUnDo");
            Assert.Null(f.Host.CurrentScene.Find("RewardVideoOverlay"));
            Assert.Equal("", UIManager.adsTypeStr);
        }

        work.RunAll();
        f.Wait(0.1f);
        Assert.Equal(2, f.Game.chessReseting.resetCount);
        Assert.True(undo.Interactable);
        f.Press("BtnUnDo");
        Assert.NotNull(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        // One frame after the press both half moves are gone, and the count has fallen from 2 to
        // 0.
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        Assert.Equal(0, f.Game.chessReseting.resetCount);
    }

    [Fact]
    public void Returning_to_the_menu_during_the_search_cancels_it_and_its_result_is_dropped()
    {
        using var f = StartedGame(points: 2);
        f.Move(RedFirst.FromX, RedFirst.FromY, RedFirst.ToX, RedFirst.ToY);
        f.Wait(1.5f);
        // The cast is needed because Started holds the plain IAsyncOperation, while IsCancelled is
        // read from the typed work.
        var search = (BackgroundWork<Xiangqi.Core.Search.SearchOutcome>)Assert.Single(work.Started);
        f.Press("BtnReturn");

        Assert.True(search.IsCancelled);
        Assert.False(f.Game.IsComputerReplyPending);
        // The cancelled work is run all the same, and a second passes, so that a late result would
        // have time to show on the board.
        work.RunAll();
        f.Wait(1f);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        Assert.Equal(0, f.Game.chessReseting.resetCount);
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void A_failed_search_is_logged_and_tried_again_and_a_second_failure_gives_up_the_game()
    {
        using var f = StartedGame();
        // Must be set before the pause ends, since the scheduler looks at it when the search
        // starts.
        work.Fail = true;
        f.Move(RedFirst.FromX, RedFirst.FromY, RedFirst.ToX, RedFirst.ToY);
        f.Wait(1.5f);
        work.RunAll();
        f.Host.Step(GameFixture.FrameTime);
        // The frame after the failure has already queued the retry, which stays unexecuted until
        // the next RunAll.
        Assert.Equal(2, work.Started.Count);
        Assert.False(f.Game.gameOver);

        work.RunAll();
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(2, f.Log.Lines.Count(l => l == "电脑思考失败: out of order"));
        Assert.True(f.Game.gameOver);
        // Red's move still stands as the one half move played, because neither search gave a
        // reply.
        Assert.Equal(1, f.Game.chessReseting.resetCount);
    }

    [Fact]
    public void Background_work_cancelled_before_or_while_it_runs_has_neither_result_nor_failure()
    {
        // Cancelled before it runs: the work still ends as done, but the 1 it would return is not
        // handed out.
        var early = new BackgroundWork<int>(_ => 1);
        early.Cancel();
        early.Execute();
        Assert.True(early.IsDone);
        Assert.False(early.TryGetResult(out _));
        Assert.Null(early.Failure);

        // Declared before it is assigned so that the lambda can refer to the very work it runs in.
        // It cancels itself midway, and the exception thrown by the token must count as a
        // cancellation, not as a failure.
        BackgroundWork<int>? stopping = null;
        stopping = new BackgroundWork<int>(token =>
        {
            stopping!.Cancel();
            token.ThrowIfCancellationRequested();
            return 2;
        });
        stopping.Execute();
        Assert.Null(stopping.Failure);
        Assert.False(stopping.TryGetResult(out _));

        // The inline scheduler has run the work by the time Start returns, so the result can be
        // read at once.
        var inline = InlineWorkScheduler.Instance.Start(_ => 3);
        Assert.True(inline.TryGetResult(out var three));
        Assert.Equal(3, three);
    }

    /// <summary>
    /// Starts a game at level 1, the level for which BlackReply is the known answer. The caller
    /// disposes the fixture.
    /// </summary>
    private GameFixture StartedGame(int points = 1)
    {
        var f = new GameFixture(s => s.SetInt("score", points), work: work);
        f.StartComputerGame(1);
        return f;
    }
}
