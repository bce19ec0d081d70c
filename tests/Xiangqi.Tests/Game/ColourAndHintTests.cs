/*
 * Covers games played from black's side and the hint, both through GameFixture's buttons, moves
 * and waits. The first class follows the computer's opening and replies, the undo and restart
 * around them, and the turned view, which must go back to red's side for later games. The second
 * follows a hint from the button press through the search to the two rings on the board, with
 * MoveHint's source sometimes replaced by a FixedSource that remembers what it was asked. Checks
 * usually compare the board with a copy taken earlier, to show that nothing else moved.
 */
using System.Numerics;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Core.Strong;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>Playing black against the computer (执黑), and the hint (提示) for the player's move.</summary>
public sealed class PlayingBlackTests
{
    /// <summary>
    /// The same turn is played under both rule sets; only the record's Rules may differ, and the
    /// timing, messages and undo must be the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Black_against_the_computer_through_a_whole_turn(bool standard)
    {
        using var f = new GameFixture(s =>
        {
            s.SetBool(RuleSwitch.StandardRulesKey, standard);
            s.SetInt("score", 1);
        });
        f.StartComputerGame(1, red: false);
        Assert.Same(standard ? RuleSet.Standard : RuleSet.Classic, f.Game.Record.Rules);

        // The computer opens, thinking 1.3 s; meanwhile black's pieces are not the player's.
        Assert.True(f.Game.IsComputerReplyPending);
        Assert.Equal("对方正在思考", f.Ui.tipUIText!.Text);
        // Tried while the computer is thinking, so it must have no effect. The very same move is
        // accepted later, once it is black's turn.
        f.Move(3, 0, 4, 0);
        Assert.Empty(f.Game.Record.Moves);
        f.Wait(1.5f);
        var opening = Assert.Single(f.Game.Record.Moves);
        Assert.True(Pieces.IsRed(opening.Piece));
        Assert.Equal("黑方走", f.Ui.tipUIText!.Text);
        f.AssertBoardIsTheRecords();
        // A copy, since the board is to be compared after further moves and an undo.
        var afterOpening = (int[,])f.Board.Clone();

        // Black's side is near the player, and the pieces and the board's words read upright from there.
        Assert.True(ScreenY(f, 0, 4) > ScreenY(f, 9, 4));
        Assert.Equal(RecordOnBoard.TurnToward(red: false), f.PieceOn(0, 4)!.Transform.LocalRotation);
        Assert.Equal("board_black", BoardPictureName(f));

        // The player's move, then the computer's reply after 1.3 s.
        Assert.Contains(f.Game.Record.LegalMoves(), m => (m.FromX, m.FromY, m.ToX, m.ToY) == (3, 0, 4, 0));
        f.Move(3, 0, 4, 0);
        Assert.Equal(2, f.Game.Record.Moves.Count);
        Assert.True(f.Game.IsComputerReplyPending);
        Assert.Equal("对方正在思考", f.Ui.tipUIText!.Text);
        // Two waits put the reply between 1.0 s and 1.4 s after the move, around the 1.3 s the
        // computer thinks.
        f.Wait(1.0f);
        Assert.Equal(2, f.Game.Record.Moves.Count);
        f.Wait(0.4f);
        Assert.Equal(3, f.Game.Record.Moves.Count);
        Assert.True(Pieces.IsRed(f.Game.Record.Moves[^1].Piece));
        Assert.False(f.Game.IsComputerReplyPending);
        Assert.Equal("黑方走", f.Ui.tipUIText!.Text);
        f.AssertBoardIsTheRecords();

        // Undo takes back the reply and the player's move; the computer's opening stays.
        f.Press("BtnUnDo");
        // One frame is enough: the undo comes with the first event of the video, and three moves
        // become one.
        f.Host.Step(GameFixture.FrameTime);
        Assert.Single(f.Game.Record.Moves);
        Assert.Equal(afterOpening, f.Board);
        Assert.Equal("黑方走", f.Ui.tipUIText!.Text);
        f.AssertBoardIsTheRecords();
        // The remaining events of the same showing must take nothing more; a second undo here
        // would remove the computer's opening too.
        f.WatchVideoToTheEnd();
        Assert.Single(f.Game.Record.Moves);
        Assert.False(f.Game.IsComputerReplyPending);
        Assert.Equal(0, f.Points.Score);
    }

    /// <summary>
    /// The point must outlast the level button and the way back from the side choice, so a player
    /// who turns back has paid nothing.
    /// </summary>
    [Fact]
    public void The_side_is_chosen_after_the_level_and_the_point_is_spent_when_it_is()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.Press("BtnStandalone");
        f.Press("BtnPVE");
        f.Press("BtnLevel3");
        Assert.True(f.IsActive("BtnPlayRed"));
        Assert.True(f.IsActive("BtnPlayBlack"));
        Assert.False(f.IsActive("BtnLevel3"));
        Assert.Equal(1, f.Points.Score);

        // Back to the levels, and on with another.
        f.Press("BtnBack");
        Assert.True(f.IsActive("BtnLevel3"));
        Assert.False(f.IsActive("BtnPlayBlack"));
        var clicks = f.CountSounds("btngu");
        f.Press("BtnLevel5");
        f.Press("BtnPlayBlack");
        f.ChooseTimeControl(0);
        // One click each for the level, the side and the time control. The count starts after
        // BtnBack, so that press is left out.
        Assert.Equal(clicks + 3, f.CountSounds("btngu"));
        Assert.Equal(0, f.Points.Score);
        Assert.Equal(5, f.Game.currentLevel);
        Assert.False(f.Game.PlayerIsRed);
        Assert.True(f.Ui.panels[UIManager.GamePanel].ActiveInHierarchy);
    }

    [Fact]
    public void Taking_the_whole_game_back_as_black_has_the_computer_open_again()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1, red: false);
        f.Wait(1.5f);
        f.Move(3, 0, 4, 0);
        f.Wait(1.5f);
        // The opening, the player's move and the reply.
        Assert.Equal(3, f.Game.Record.Moves.Count);

        f.Press("BtnReplay");
        f.Wait(2.1f);
        Assert.Empty(f.Game.Record.Moves);
        // With an empty record it is red's turn, and red is the computer, so a reply must be
        // pending again without any move by the player.
        Assert.True(f.Game.IsComputerReplyPending);
        f.Wait(1.5f);
        Assert.True(Pieces.IsRed(Assert.Single(f.Game.Record.Moves).Piece));
        f.AssertBoardIsTheRecords();
    }

    [Fact]
    public void After_a_game_as_black_the_next_games_are_seen_from_red_s_side()
    {
        // Three points, one for each of the three computer games below; the two-player game at the
        // end costs none.
        using var f = new GameFixture(s => s.SetInt("score", 3));
        f.StartComputerGame(1, red: false);
        f.Wait(1.5f);
        f.Press("BtnReturn");
        // The computer's opening went with the rest of the game.
        Assert.Equal(GameManager.StartingPosition, f.Board);

        f.StartComputerGame(1, red: true);
        f.Wait(1.5f);
        // The wait would have been long enough for an opening. With the player as red the computer
        // must stay still, and a side left over from the game before would show up here.
        Assert.Empty(f.Game.Record.Moves);
        Assert.True(f.Game.chessMove);
        AssertSeenFromRed(f);

        f.Press("BtnReturn");
        // A second game as black turns the view again, so that the two-player game has something
        // to undo as well.
        f.StartComputerGame(1, red: false);
        f.Wait(1.5f);
        f.Press("BtnReturn");
        f.StartTwoPlayerGame();
        f.Host.Step(GameFixture.FrameTime);
        Assert.True(f.Game.PlayerIsRed);
        AssertSeenFromRed(f);
    }

    /// <summary>
    /// The view has three parts that must turn back together: the camera's side, the pieces'
    /// rotation and the board's picture. Checking one alone would miss a scene left half turned.
    /// </summary>
    private static void AssertSeenFromRed(GameFixture f)
    {
        Assert.True(ScreenY(f, 9, 4) > ScreenY(f, 0, 4));
        Assert.Equal(Quaternion.Identity, f.PieceOn(0, 4)!.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, f.PieceOn(9, 4)!.Transform.LocalRotation);
        Assert.Equal("board", BoardPictureName(f));
    }

    /// <summary>
    /// Single fails on a second BoardImage, so the name returned cannot come from the wrong
    /// picture.
    /// </summary>
    private static string BoardPictureName(GameFixture f) =>
        f.Host.CurrentScene.AllObjects().Single(o => o.Name == "BoardImage").GetComponent<UIImage>()!.Sprite!.Name;

    /// <summary>How far down the window the cell (row, column) is seen: the larger, the nearer the player.</summary>
    internal static float ScreenY(GameFixture f, int row, int column) =>
        f.Host.MainCamera!.WorldToScreenPoint(f.Game.boardGrid[row, column].Transform.Position, f.Host.Screen.Size)!.Value.Y;
}

/// <summary>
/// The hint is watched from outside: MoveHint's Shown and IsSearching, the button's label and
/// whether it can be pressed, and where the two rings stand.
/// </summary>
public sealed class HintTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_two_players_a_hint_is_free_searched_off_the_frame_and_marks_a_legal_move_it_does_not_play(bool standard)
    {
        // Holds the search back until RunAll, so the test decides when it happens and can look at
        // the frames in between.
        var work = new ManualWorkScheduler();
        using var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, standard), work: work);
        f.StartTwoPlayerGame();
        f.Move(6, 0, 5, 0);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(HintButton.FreeText, HintLabel(f));
        var position = (int[,])f.Board.Clone();

        f.Press("BtnHint");
        Assert.Null(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        Assert.Equal("", UIManager.adsTypeStr);

        // The frames go on while the search waits for its worker; nothing is marked yet, and no second hint is taken.
        f.Wait(0.5f);
        Assert.True(Hint(f).IsSearching);
        Assert.Null(Hint(f).Shown);
        Assert.False(HintButtonOf(f).Interactable);

        // Two steps are needed: RunAll does the search, and the next frame takes its result over
        // into the scene.
        work.RunAll();
        f.Host.Step(GameFixture.FrameTime);
        var shown = Assert.NotNull(Hint(f).Shown);
        Assert.Contains(f.Game.Record.LegalMoves(), m => (m.FromX, m.FromY, m.ToX, m.ToY) == shown);
        // Red has moved once, so the hinted piece must be black: the hint is for the side to move.
        Assert.False(Pieces.IsRed(f.Board[shown.FromX, shown.FromY]));
        AssertRingsOn(f, shown);

        // Nothing was played: the record, the board and the turn are as they were.
        Assert.Single(f.Game.Record.Moves);
        Assert.Equal(position, f.Board);
        f.AssertBoardIsTheRecords();

        // The next move takes the marks away.
        f.Move(3, 0, 4, 0);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Null(Hint(f).Shown);
        // Clearing Shown is not enough for the player; the ring itself must be back at its parked
        // place, off the cell it marked.
        Assert.Equal(Hint(f).parkedPosition, Hint(f).fromRing!.Transform.Position);
    }

    /// <summary>
    /// The pairs are the player's side and the rules. As black, the computer opens first, which
    /// adds the stretch in which no hint can be had.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Against_the_computer_a_hint_costs_a_video_as_an_undo_does_and_shows_the_computer_s_move_for_the_player(bool red, bool standard)
    {
        using var f = new GameFixture(s =>
        {
            s.SetBool(RuleSwitch.StandardRulesKey, standard);
            s.SetInt("score", 1);
        });
        f.StartComputerGame(2, red);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(HintButton.PaidText, HintLabel(f));
        if (!red)
        {
            // While the computer thinks there is no hint to give: no video for nothing.
            Assert.False(HintButtonOf(f).Interactable);
            f.Press("BtnHint");
            Assert.Null(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        }

        // Lets the computer's opening come when the player is black. As red nothing happens in it,
        // so the record then holds one move or none.
        f.Wait(1.5f);
        var position = (int[,])f.Board.Clone();
        var moves = f.Game.Record.Moves.Count;

        f.Press("BtnHint");
        Assert.NotNull(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        f.Host.Step(GameFixture.FrameTime);
        var shown = Assert.NotNull(Hint(f).Shown);
        // The expected move is searched for again with the same board, side, level and rules. This
        // works only as long as the search gives the same answer each time, so adding chance to it
        // would break the test.
        var expected = new SearchEngine().FindMove(position, red, 2, f.Game.Record.Rules).Move;
        Assert.Equal(expected, shown);
        Assert.Equal(red, Pieces.IsRed(f.Board[shown.FromX, shown.FromY]));
        AssertRingsOn(f, shown);

        // The rest of the showing gives nothing more; the game, the points and the turn stay.
        f.WatchVideoToTheEnd();
        Assert.Equal(shown, Hint(f).Shown);
        Assert.False(Hint(f).IsSearching);
        Assert.Equal(moves, f.Game.Record.Moves.Count);
        Assert.Equal(position, f.Board);
        // The one point went on starting the game, and the video was paid for a hint, so it may
        // not add a point.
        Assert.Equal(0, f.Points.Score);
        Assert.False(f.Game.IsComputerReplyPending);
        f.AssertBoardIsTheRecords();
    }

    [Fact]
    public void A_past_position_of_the_move_list_takes_the_marks_away_and_takes_no_hint()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Move(6, 0, 5, 0);
        f.Move(3, 0, 4, 0);
        // A fixed answer saves the search; it is a move for red, whose turn it is after the two
        // moves above.
        Hint(f).source = new FixedSource((6, 2, 5, 2));
        f.Press("BtnHint");
        f.Host.Step(GameFixture.FrameTime);
        Assert.NotNull(Hint(f).Shown);

        f.Press("BtnStepBack");
        f.Host.Step(GameFixture.FrameTime);
        // Marks belong to the latest position, and on an older one they would point at cells that
        // hold other pieces.
        Assert.Null(Hint(f).Shown);
        Assert.False(HintButtonOf(f).Interactable);

        f.Press("BtnShowLatest");
        f.Host.Step(GameFixture.FrameTime);
        Assert.True(HintButtonOf(f).Interactable);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, MoveHint.TwoPlayerLevel)]
    public void A_hint_s_move_comes_from_the_source_set_on_it_asked_with_the_game_s_moves_and_level(bool computer, int level)
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        if (computer)
        {
            f.StartComputerGame(level);
        }
        else
        {
            f.StartTwoPlayerGame();
        }

        // The same calls serve both kinds of game, and the waits let the computer's replies in
        // where there are any. What the source should have been asked is therefore read from the
        // record below, not written out.
        f.Move(6, 0, 5, 0);
        f.Wait(1.5f);
        f.Move(6, 2, 5, 2);
        f.Wait(1.5f);
        var source = new FixedSource((2, 1, 2, 4));
        Hint(f).source = source;
        f.Press("BtnHint");
        f.Host.Step(GameFixture.FrameTime);

        Assert.Equal((2, 1, 2, 4), Hint(f).Shown);
        // One press, one question: a search asked again on a later frame would add a second query.
        var query = Assert.Single(source.Queries);
        Assert.Equal(level, query.Level);
        Assert.Equal(f.Game.Record.Moves, query.Moves);
        Assert.Equal(f.Game.Record.Position(), query.Position);
        Assert.Equal(GameManager.StartingPosition, query.StartPosition);
        Assert.Equal(f.Game.Record.RedToMove, query.RedToMove);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Under_the_standard_rules_the_hint_is_master_s_move_and_under_the_classic_rules_the_level_s(bool standard)
    {
        // Red wins at once (a0a9 or a0d0 mate): b8 holds the eighth rank and e9 would face the red general.
        var position = Fen.Parse("3k5/1R7/9/9/9/9/9/9/9/R3K4 w");
        var record = new GameRecord(position.Board, position.RedToMove, standard ? RuleSet.Standard : RuleSet.Classic);
        // Stands in for the level's search and counts its questions. The count is needed: its step
        // of the general from e0 to e1 also leaves black without a move, so the result alone would
        // not tell who answered.
        var level = new FixedSource((9, 4, 8, 4));
        var source = new MasterHintSource(level, () => StrongLimits.ToDepth(3));

        var outcome = source.FindMove(HintQuery.Of(record, 3), CancellationToken.None);

        Assert.Equal(standard ? 0 : 1, level.Queries.Count);
        if (standard)
        {
            var (fromX, fromY, toX, toY) = outcome.Move!.Value;
            // The move is made on the record, so the rules judge it and no particular winning move
            // has to be named.
            Assert.True(record.TryMake(fromX, fromY, toX, toY, out _));
            // Any move that wins at once will do: a mate, or a stalemate, which loses under these rules too.
            Assert.Equal(GameResult.RedWon, record.Result);
        }
        else
        {
            Assert.Equal((9, 4, 8, 4), outcome.Move);
        }
    }

    /// <summary>
    /// Gives the same move whatever it is asked, with no check that it is legal and no look at the
    /// token, and keeps each query in the order it came.
    /// </summary>
    private sealed class FixedSource((int, int, int, int) move) : IHintSource
    {
        public List<HintQuery> Queries { get; } = [];

        public SearchOutcome FindMove(HintQuery query, CancellationToken token)
        {
            Queries.Add(query);
            return new SearchOutcome(move, 0, 0);
        }
    }

    private static MoveHint Hint(GameFixture f) => f.Host.CurrentScene.FindObjectOfType<MoveHint>()!;

    /// <summary>
    /// Found by name over the whole scene and not through the panel; a second BtnHint anywhere
    /// makes Single throw.
    /// </summary>
    private static UIButton HintButtonOf(GameFixture f) =>
        f.Host.CurrentScene.AllObjects().Single(o => o.Name == "BtnHint").GetComponent<UIButton>()!;

    private static string HintLabel(GameFixture f) =>
        f.Host.CurrentScene.AllObjects().Single(o => o.Name == "BtnHint").Transform.Find("Text")!.SceneObject.GetComponent<UIText>()!.Text;

    /// <summary>The rings stand over the hinted move's two cells.</summary>
    private static void AssertRingsOn(GameFixture f, (int FromX, int FromY, int ToX, int ToY) move)
    {
        var hint = Hint(f);
        AssertOver(f.Game.boardGrid[move.FromX, move.FromY].Transform.Position, hint.fromRing!.Transform.Position);
        AssertOver(f.Game.boardGrid[move.ToX, move.ToY].Transform.Position, hint.toRing!.Transform.Position);
    }

    /// <summary>
    /// Height is left out, so a ring may lie above the board; only its place across the board has
    /// to match, within a hundredth of a unit.
    /// </summary>
    private static void AssertOver(Vector3 cell, Vector3 ring)
    {
        Assert.Equal(cell.X, ring.X, 0.01f);
        Assert.Equal(cell.Z, ring.Z, 0.01f);
    }
}
