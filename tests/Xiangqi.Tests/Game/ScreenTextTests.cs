using System.Numerics;
using Xiangqi.Core;
using Xiangqi.Core.Files;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scenes;
using Xiangqi.Game.Scripts.UI;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game;

/// <summary>
/// What the screen says agrees with what the board shows: the turn plate after the end, under review
/// and after an undo; the end card's reason under either rules; the move list in the frame of a move;
/// the 将军！ banner beside the board, over no piece, until the next move.
/// </summary>
public sealed class ScreenTextTests
{
    public enum Seat
    {
        TwoPlayers,
        ComputerWithRed,
        ComputerWithBlack,
    }

    public static TheoryData<string, bool, Seat, string?, bool, (int, int, int, int)[], string, string, string> Endings => new()
    {
        // Under the game's own rules a taken general ends it; the card names the winner under the seal,
        // which between two players is the winner's 胜 and against the computer the player's 胜 or 败.
        { "red takes", false, Seat.TwoPlayers, "k04 R54 K93", true, [(5, 4, 0, 4)], "红方胜", "胜", "红方胜 · 吃将" },
        { "black takes", false, Seat.TwoPlayers, "k03 r54 K94", false, [(5, 4, 9, 4)], "黑方胜", "胜", "黑方胜 · 吃将" },
        { "red takes the computer's", false, Seat.ComputerWithRed, "k04 R54 K93", true, [(5, 4, 0, 4)], "红方胜", "胜", "红方胜 · 吃将" },
        { "black takes the computer's", false, Seat.ComputerWithBlack, "k03 r54 K94", false, [(5, 4, 9, 4)], "黑方胜", "胜", "黑方胜 · 吃将" },

        // Under the standard rules: a mate by two players, by the computer, by the player with black; a repetition.
        { "red mates", true, Seat.TwoPlayers, "k04 R10 R58 K93", true, [(5, 8, 0, 8)], "红方胜", "胜", "红方绝杀" },
        { "the computer mates", true, Seat.ComputerWithRed, "k03 r80 r48 P30 K94", true, [(3, 0, 2, 0)], "黑方胜", "败", "黑方绝杀" },
        { "black mates the computer", true, Seat.ComputerWithBlack, "k03 r80 r48 K94", false, [(4, 8, 9, 8)], "黑方胜", "胜", "黑方绝杀" },
        {
            "repetition", true, Seat.TwoPlayers, null, true,
            [(9, 7, 7, 6), (0, 7, 2, 6), (7, 6, 9, 7), (2, 6, 0, 7), (9, 7, 7, 6), (0, 7, 2, 6), (7, 6, 9, 7), (2, 6, 0, 7)],
            "和棋", "和", "重复局面判和"
        },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_plate_tells_the_result_and_the_card_the_reason_and_an_undo_gives_the_plate_the_side_to_move_again(
        string _, bool standard, Seat seat, string? pieces, bool redToMove, (int, int, int, int)[] moves, string plate, string seal, string reason)
    {
        using var f = Game(standard, seat, pieces, redToMove);
        foreach (var (a, b, c, d) in moves)
        {
            f.Move(a, b, c, d);
        }

        // The computer's reply, where it has one, comes after its wait; then the card offers its buttons.
        f.Wait(3f);
        Assert.True(f.Game.gameOver);
        Assert.True(f.Game.Record.IsOver);
        Assert.Equal(plate, f.Ui.tipUIText!.Text);
        var card = f.Ui.WinnerScreen!;
        Assert.Equal(seal, card.Transform.Find("tip/str")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.True(card.Transform.Find("reason")!.SceneObject.ActiveSelf);
        Assert.Equal(reason, card.Transform.Find("reason/text")!.SceneObject.GetComponent<UIText>()!.Text);

        f.Press("BtnClose");
        f.InHost(() =>
        {
            f.Ui.OnClickAdsType("UnDo");
            return 0;
        });
        Assert.False(f.Game.gameOver);
        Assert.Equal(ChessReseting.TurnTip(f.Game.Record.RedToMove), f.Ui.tipUIText!.Text);
        Assert.Equal(f.Game.Record.RedToMove, f.Game.chessMove);
    }

    [Fact]
    public void An_opened_record_at_its_start_names_the_side_to_move_there_and_the_plate_follows_the_steps()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        foreach (var (a, b, c, d) in new[] { (7, 7, 7, 4), (0, 7, 2, 6), (9, 7, 7, 6), (0, 8, 0, 7), (9, 8, 9, 7) })
        {
            f.Move(a, b, c, d);
        }

        f.Press("BtnSaveRecord");
        f.Press("BtnReturn");
        f.Host.Step(GameFixture.FrameTime);
        f.Press("BtnStandalone");
        f.Press("BtnOpenRecord");

        // Five moves: black is to move at the end of the record, red at its start, which the board shows.
        Assert.Equal((0, 5), (f.Game.ShownMoves, f.Game.Record.Moves.Count));
        Assert.Equal("回看 0/5", MoveListTitle(f));
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
        f.Press("BtnStepForward");
        Assert.Equal("黑方走", f.Ui.tipUIText!.Text);
        f.Press("BtnStepForward");
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
        f.Press("BtnShowLatest");
        Assert.Equal("黑方走", f.Ui.tipUIText!.Text);

        // Played on from the end, the plate goes on as always.
        f.Move(0, 1, 2, 2);
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
    }

    [Fact]
    public void A_finished_game_stepped_back_names_the_side_to_move_and_at_its_end_the_result()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        foreach (var (a, b, c, d) in ClickFlowTests.QuickVictory)
        {
            f.Move(a, b, c, d);
        }

        f.Wait(1f);
        f.Press("BtnClose");
        Assert.Equal("红方胜", f.Ui.tipUIText!.Text);
        f.Press("BtnStepBack");
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
        f.Press("BtnStepBack");
        Assert.Equal("黑方走", f.Ui.tipUIText!.Text);
        f.Press("BtnShowLatest");
        Assert.Equal("红方胜", f.Ui.tipUIText!.Text);
    }

    [Fact]
    public void The_computers_reply_is_listed_in_the_frame_that_shows_it_on_the_board()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        f.Move(7, 7, 7, 4);
        var record = f.Game.Record;
        var list = f.Host.CurrentScene.FindObjectOfType<MoveListPanel>()!.View;
        for (var frames = 0; record.Moves.Count < 2; frames++)
        {
            Assert.True(frames < 600, "the computer did not reply");
            f.Host.Step(GameFixture.FrameTime);
        }

        var names = MoveNotation.ChineseNames(record).ToArray();
        Assert.Equal(new MoveListRow(1, names[0], names[1]), list.Rows[0]);
        Assert.Equal(1, list.Marked);
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
        f.AssertBoardIsTheRecords();
    }

    public static TheoryData<int, int, bool> BannerViews => new()
    {
        { 1280, 800, true },
        { 1280, 800, false },
        { 800, 600, true },
        { 640, 800, false },
    };

    [Theory]
    [MemberData(nameof(BannerViews))]
    public void The_check_banner_stands_beside_the_board_over_no_piece_until_the_next_move(int width, int height, bool red)
    {
        using var f = red ? Game(standard: false, Seat.TwoPlayers, null, redToMove: true) : Game(standard: false, Seat.ComputerWithBlack, "k03 r50 K94", redToMove: false);
        f.Host.Screen.Resize(width, height);
        // The camera's flight in over, the board stands where the player sees it.
        f.Wait(CameraRig.IntroLength + 0.1f);
        if (red)
        {
            // The central cannon takes the middle soldier, black's cannon moved to the centre as its screen.
            f.Move(7, 7, 7, 4);
            f.Move(2, 7, 2, 4);
            f.Move(7, 4, 3, 4);
        }
        else
        {
            // Black's chariot checks along the centre file; the computer answers after its wait.
            f.Move(5, 0, 5, 4);
        }

        var banner = f.Ui.CheckBanner!;
        Assert.True(banner.IsShown);
        f.Wait(0.5f);
        Assert.True(banner.IsShown);
        Assert.True(banner.IsClearOfBoard);
        var shown = banner.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen);
        Assert.True(shown.X >= 0 && shown.Y >= 0 && shown.X + shown.Width <= width && shown.Y + shown.Height <= height, $"the banner at {shown} leaves the window");
        foreach (var (cell, piece) in PiecesOnScreen(f))
        {
            Assert.False(Overlap(shown, piece), $"the banner at {shown} covers the piece on {cell} at {piece}");
        }

        foreach (var button in f.Host.CurrentScene.FindObjectsOfType<UIButton>().Where(b => b.IsActiveAndEnabled && b.GetComponent<UIRect>() is not null))
        {
            var at = button.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen);
            Assert.False(Overlap(shown, at) && f.Host.Ui.ControlAt(at.Centre) == button, $"the banner at {shown} covers the button {button.SceneObject.Name} at {at}");
        }

        var moves = f.Game.Record.Moves.Count;
        if (red)
        {
            f.Wait(CheckBanner.ShowSeconds);
            Assert.True(banner.IsShown);
            f.Move(0, 3, 1, 4);
        }
        else
        {
            f.Wait(2f);
        }

        Assert.Equal(moves + 1, f.Game.Record.Moves.Count);
        Assert.False(banner.IsShown);
    }

    [Fact]
    public void The_check_banner_over_the_river_is_a_moment_when_the_camera_leaves_no_room_beside_the_board()
    {
        using var f = new GameFixture();
        f.Wait(CameraRig.IntroLength + 0.1f);
        f.StartTwoPlayerGame();
        f.Move(7, 7, 7, 4);
        f.Move(2, 7, 2, 4);
        // The camera brought down close over the board, past where the orbit camera's zoom stops: the
        // board fills the window.
        f.Ui.OrbitCamera!.Enabled = false;
        f.Host.MainCamera!.Transform.Position = new Vector3(799, 900, -500);
        f.Host.MainCamera.Transform.LookAt(new Vector3(799, 0, 0));
        f.Move(7, 4, 3, 4);
        Assert.Equal(3, f.Game.Record.Moves.Count);

        var banner = f.Ui.CheckBanner!;
        Assert.True(banner.IsShown);
        Assert.False(banner.IsClearOfBoard);
        f.Wait(CheckBanner.ShowSeconds + 0.1f);
        Assert.False(banner.IsShown);
    }

    private static GameFixture Game(bool standard, Seat seat, string? pieces, bool redToMove)
    {
        var f = new GameFixture(s =>
        {
            s.SetBool(RuleSwitch.StandardRulesKey, standard);
            s.SetInt("score", 1);
        });
        var position = pieces is null ? Boards.Start() : Boards.Of(pieces);
        switch (seat)
        {
            case Seat.TwoPlayers:
                f.StartTwoPlayerGame();
                f.Game.StartFromPosition(position, redToMove);
                break;
            case Seat.ComputerWithRed:
                f.StartComputerGame(1);
                f.Game.StartFromPosition(position, redToMove);
                break;
            case Seat.ComputerWithBlack:
                // A game against the computer, continued where the player with black is to move.
                var record = new GameRecord(position, redToMove, standard ? RuleSet.Standard : RuleSet.Classic);
                f.InHost(() =>
                {
                    f.Ui.ContinueGame(new SavedGame(GameMode.VersusComputer, 1, false, record));
                    return 0;
                });
                f.Host.Step(GameFixture.FrameTime);
                break;
        }

        return f;
    }

    private static string MoveListTitle(GameFixture f) =>
        f.Host.CurrentScene.FindObjectOfType<MoveListPanel>()!.title!.Text;

    /// <summary>Every piece on the board as the camera shows it: its disc with the figure standing on it.</summary>
    private static IEnumerable<(string Cell, RectangleF Rect)> PiecesOnScreen(GameFixture f)
    {
        var camera = f.Host.MainCamera!;
        var size = f.Host.Screen.Size;
        const float radius = GameManager.gridWidth / 2;
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                if (f.PieceOn(row, column) is null)
                {
                    continue;
                }

                var centre = f.Game.boardGrid[row, column].Transform.Position;
                var points = new List<Vector2>();
                foreach (var dx in new[] { -radius, radius })
                {
                    foreach (var dz in new[] { -radius, radius })
                    {
                        foreach (var y in new[] { centre.Y, ScreenLayout.BoardMax.Y })
                        {
                            points.Add(camera.WorldToScreenPoint(new Vector3(centre.X + dx, y, centre.Z + dz), size)!.Value);
                        }
                    }
                }

                var min = points.Aggregate(Vector2.Min);
                var max = points.Aggregate(Vector2.Max);
                yield return ($"{row},{column}", new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y));
            }
        }
    }

    private static bool Overlap(RectangleF a, RectangleF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
