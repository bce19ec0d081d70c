/*
 * Plays or opens games in a GameFixture and compares three things: the rows of the move list, the
 * pieces drawn on the board and the game's record. ShownRows turns the visible rows into strings,
 * and After replays the first moves of the record to give the position the pieces should show.
 * While a past position is on view, the record and the fixture's Board stay at the latest move and
 * only the icons change. The last test scrolls a game longer than the panel and checks that
 * stepping keeps the marked move in sight.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>The move list beside the board, and stepping through a game's positions with it.</summary>
public sealed class MoveListTests
{
    /// <summary>炮二平五 马８进７ 马二进三 车９平８.</summary>
    private static readonly (int, int, int, int)[] Opening = [(7, 7, 7, 4), (0, 7, 2, 6), (9, 7, 7, 6), (0, 8, 0, 7)];

    private static MoveListPanel Panel(GameFixture f) => f.Host.CurrentScene.FindObjectOfType<MoveListPanel>()!;

    private static SceneObject Named(GameFixture f, string name) => f.Host.CurrentScene.AllObjects().First(o => o.Name == name);

    /// <summary>
    /// The tests that use this run once with each rule set, since the list and the stepping must
    /// not depend on it.
    /// </summary>
    private static GameFixture TwoPlayerGame(bool standard)
    {
        var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, standard));
        f.StartTwoPlayerGame();
        return f;
    }

    private static void Play(GameFixture f, IEnumerable<(int, int, int, int)> moves)
    {
        foreach (var (a, b, c, d) in moves)
        {
            f.Move(a, b, c, d);
        }
    }

    /// <summary>The rows in view as the panel shows them: "number red black", the marked move in brackets.</summary>
    internal static List<string> ShownRows(GameFixture f)
    {
        var panel = Panel(f);
        var rows = new List<string>();
        // Row i of the panel owns numbers[i], resultTexts[i] and the entries 2 * i for red and 2 *
        // i + 1 for black. A visible result text takes the whole row, so it is looked at first; a
        // row showing neither result nor number is left out.
        for (var i = 0; i < panel.numbers.Length; i++)
        {
            if (panel.resultTexts[i].SceneObject.ActiveInHierarchy)
            {
                rows.Add(panel.resultTexts[i].Text);
                continue;
            }

            if (!panel.numbers[i].SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var entries = Enumerable.Range(2 * i, 2).Select(slot =>
            {
                var entry = panel.entries[slot];
                var text = entry.SceneObject.ActiveInHierarchy ? panel.entryTexts[slot].Text : "-";
                // The mark is the entry's background, transparent on unmarked moves. After three
                // moves the second row reads "2. [马二进三] -", the dash standing for black's hidden
                // entry.
                return entry.GetComponent<UIImage>()!.Color.A > 0 ? $"[{text}]" : text;
            });
            rows.Add($"{panel.numbers[i].Text} {string.Join(' ', entries)}");
        }

        return rows;
    }

    /// <summary>The piece icons on the cells show <paramref name="position"/>.</summary>
    private static void AssertPiecesShow(GameFixture f, int[,] position)
    {
        for (var row = 0; row < Board.Rows; row++)
        {
            for (var column = 0; column < Board.Columns; column++)
            {
                var code = position[row, column];
                // An empty cell must have no icon at all, so a piece left behind from another
                // position fails here too.
                Assert.Equal(code == Pieces.Empty ? null : PieceInfo.IconName(code), f.PieceOn(row, column)?.Name);
            }
        }
    }

    /// <summary>
    /// Takes the expected position from the record alone, without the panel or the board under
    /// test. PlayOn changes the array in place, and a count of 0 gives the start position.
    /// </summary>
    private static int[,] After(GameRecord record, int moves)
    {
        var position = record.StartPosition();
        foreach (var move in record.Moves.Take(moves))
        {
            move.PlayOn(position);
        }

        return position;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_list_names_the_moves_in_rows_of_full_moves_with_the_last_marked(bool standard)
    {
        using var f = TwoPlayerGame(standard);
        Assert.True(Named(f, "MoveListPanel").ActiveInHierarchy);
        Assert.Empty(ShownRows(f));

        // Stopping after red's second move shows a half-filled row; the fourth move then fills it
        // and takes over the mark.
        Play(f, Opening.Take(3));
        Assert.Equal(["1. 炮二平五 马８进７", "2. [马二进三] -"], ShownRows(f));
        Play(f, Opening.Skip(3));
        Assert.Equal(["1. 炮二平五 马８进７", "2. 马二进三 [车９平８]"], ShownRows(f));
        Assert.Equal(MoveListPanel.Title, Panel(f).title!.Text);

        // The list goes with the game panel.
        f.Press("BtnReturn");
        f.Host.Step(GameFixture.FrameTime);
        Assert.False(Named(f, "MoveListPanel").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stepping_back_shows_past_positions_and_leaves_the_record_and_the_latest_position_plays_on(bool standard)
    {
        using var f = TwoPlayerGame(standard);
        Play(f, Opening);
        var record = f.Game.Record;
        // Copied into an array, so that the comparison after the stepping is with the moves as
        // they were and not with the list itself.
        var moves = record.Moves.ToArray();
        var position = record.Position();

        f.Press("BtnStepBack");
        f.Press("BtnStepBack");
        Assert.True(f.Game.IsReviewing);
        AssertPiecesShow(f, After(record, 2));
        // The mark follows the last move shown, here the second of four, and the later moves stay
        // listed.
        Assert.Equal(["1. 炮二平五 [马８进７]", "2. 马二进三 车９平８"], ShownRows(f));
        Assert.Equal("回看 2/4", Panel(f).title!.Text);

        // The board takes no clicks meanwhile: the red horse does not move from the past position.
        f.Move(9, 1, 7, 2);
        // Entry 0 is the first move, and choosing it shows the position after that move, not
        // before it.
        f.Press("MoveEntry0");
        AssertPiecesShow(f, After(record, 1));
        f.Press("BtnStepBack");
        AssertPiecesShow(f, record.StartPosition());
        Assert.False(Named(f, "BtnStepBack").GetComponent<UIButton>()!.Interactable);
        f.Press("BtnStepForward");
        AssertPiecesShow(f, After(record, 1));

        Assert.Same(record, f.Game.Record);
        Assert.Equal(moves, record.Moves);
        Assert.Equal(position, record.Position());
        // Board still holds the latest position although the icons show the one after the first
        // move.
        Assert.Equal(position, f.Board);

        f.Press("BtnShowLatest");
        Assert.False(f.Game.IsReviewing);
        f.AssertBoardIsTheRecords();
        // The same horse move that was ignored during the review is now accepted, as the fifth
        // move and so in row 3.
        f.Move(9, 1, 7, 2);
        Assert.Equal(5, record.Moves.Count);
        f.AssertBoardIsTheRecords();
        Assert.Equal("3. [马八进七] -", ShownRows(f)[^1]);
    }

    [Fact]
    public void A_finished_game_is_stepped_through_to_its_start_and_back_and_stays_over()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        Play(f, ClickFlowTests.QuickVictory);
        f.Wait(1f);
        f.Press("BtnClose");
        var record = f.Game.Record;
        Assert.True(record.IsOver);
        Assert.Equal("红方胜 · 吃将", ShownRows(f)[^1]);

        // Nine moves were played, so this runs from 8 down to 0, one press for each, ending at the
        // start position.
        for (var shown = record.Moves.Count - 1; shown >= 0; shown--)
        {
            f.Press("BtnStepBack");
            AssertPiecesShow(f, After(record, shown));
            Assert.Equal(shown, f.Game.ShownMoves);
        }

        f.Press("BtnShowLatest");
        f.AssertBoardIsTheRecords();
        Assert.True(f.Game.gameOver);
        Assert.Equal(9, record.Moves.Count);
        Assert.True(record.IsOver);
        // Cloned because a change made in place would otherwise show in both arrays and the
        // comparison could not fail.
        var board = (int[,])f.Board.Clone();
        f.Move(9, 0, 8, 0);
        Assert.Equal(board, f.Board);
    }

    [Fact]
    public void The_computers_reply_or_an_undo_while_a_past_position_is_shown_brings_the_board_back_to_the_record()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        f.Move(7, 7, 7, 4);
        // Pressed before the reply has come, so the start position is on view when the computer's
        // move enters the record and ends the review.
        f.Press("BtnStepBack");
        Assert.True(f.Game.IsReviewing);
        AssertPiecesShow(f, f.Game.Record.StartPosition());

        f.Wait(2f);
        Assert.Equal(2, f.Game.Record.Moves.Count);
        Assert.False(f.Game.IsReviewing);
        f.AssertBoardIsTheRecords();

        f.Press("MoveEntry0");
        Assert.True(f.Game.IsReviewing);
        // Against the computer an undo takes back the reply and the player's move together, which
        // empties this two-move record.
        f.Game.chessReseting.ResetChess();
        Assert.False(f.Game.IsReviewing);
        Assert.Empty(f.Game.Record.Moves);
        f.AssertBoardIsTheRecords();
    }

    /// <summary>A long game: the chariots step out and back, 20 full moves.</summary>
    private static PgnGame LongGame()
    {
        var record = new GameRecord();
        var moves = Enumerable.Range(0, 10).SelectMany(_ => new[] { "a0a1", "a9a8", "a1a0", "a8a9" });
        Assert.Equal(-1, record.TryPlay(moves));
        return Pgn.Read(Pgn.Write(record, new PgnHeader()));
    }

    [Fact]
    public void The_wheel_over_the_list_and_its_arrows_scroll_it_and_a_step_brings_the_marked_move_back_into_view()
    {
        using var f = new GameFixture();
        f.InHost(() =>
        {
            f.Host.CurrentScene.FindObjectOfType<RecordOpening>()!.Open(LongGame());
            return 0;
        });
        f.Host.Step(GameFixture.FrameTime);
        f.Host.Step(GameFixture.FrameTime);
        var view = Panel(f).View;
        Assert.Equal(0, f.Game.ShownMoves);
        // The game fills 20 rows, so fewer than 20 in view are needed for the list to scroll at
        // all.
        Assert.True(view.VisibleRows is > 4 and < 20, $"{view.VisibleRows} rows in view");
        Assert.Equal(0, view.FirstRow);

        var panel = Named(f, "MoveListPanel").GetComponent<UIRect>()!.ScreenRect(f.Host.Screen);
        f.Host.Input.Set(panel.Centre, false);
        f.Host.Input.AddWheel(-3);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(3, view.FirstRow);
        // FirstRow counts from 0 and the numbers from 1, so first row 3 shows "4.".
        Assert.Equal("4.", Panel(f).numbers[0].Text);
        // Half turns add up: the two together make one notch upwards and take the first row from 3
        // to 2.
        f.Host.Input.AddWheel(0.5f);
        f.Host.Step(GameFixture.FrameTime);
        f.Host.Input.AddWheel(0.5f);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(2, view.FirstRow);

        // Off the panel the wheel does not scroll it.
        f.Host.Input.Set(new System.Numerics.Vector2(5, 5), false);
        f.Host.Input.AddWheel(-2);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(2, view.FirstRow);

        f.Press("BtnListDown");
        Assert.Equal(3, view.FirstRow);
        f.Press("BtnListUp");
        f.Press("BtnListUp");
        Assert.Equal(1, view.FirstRow);

        f.Press("BtnShowLatest");
        Assert.Equal(view.LastFirstRow, view.FirstRow);
        // LastFirstRow is the furthest the list scrolls. With 12 rows in view, for example, it is
        // 8, and 8 + 12 gives 20, the number of the last row.
        Assert.Equal($"{view.LastFirstRow + view.VisibleRows}.", ShownRows(f)[^1].Split(' ')[0]);
        // MoveEntry0 is the first entry in view, not the first move of the game: scrolled to row
        // 8, it is move 16, counted from 0.
        f.Press("MoveEntry0");
        var marked = view.Marked!.Value;
        Assert.Equal(view.FirstRow, view.RowOf(marked));
        Assert.True(marked >= 2, $"move {marked} at the top");

        // A step back from the top row's first move marks a move of the row above: the view follows it.
        var top = view.FirstRow;
        f.Press("BtnStepBack");
        f.Press("BtnStepBack");
        // From move 16 at the top in row 8, the two steps mark 15 and then 14, both in row 7, so
        // the view has to rise by exactly one row.
        Assert.Equal(marked - 2, view.Marked);
        Assert.Equal(top - 1, view.FirstRow);
        Assert.Equal(view.FirstRow, view.RowOf(view.Marked!.Value));
    }
}
