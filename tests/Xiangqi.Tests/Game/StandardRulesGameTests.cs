using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game;

/// <summary>Games in the window's scene under the standard rules, chosen with the rule switch.</summary>
public sealed class StandardRulesGameTests
{
    // Black's chariot on (1, 4) stands pinned before its general by red's chariot on (5, 4).
    private const string Pinned = "k04 r14 R54 K93";

    [Theory]
    [InlineData(true, new[] { "24", "34", "44", "54" })]
    [InlineData(false, new[] { "10", "11", "12", "13", "15", "16", "17", "18", "24", "34", "44", "54" })]
    public void A_pinned_piece_is_marked_and_moves_only_along_its_pin_under_the_standard_rules(bool standard, string[] marked)
    {
        using var f = Game(standard, Pinned, redToMove: false);

        f.ClickCell(1, 4);
        Assert.Equal(marked, MarkedCells(f));

        // A step off the pin: refused under the standard rules, the selection stays; made under the classic ones.
        f.ClickCell(1, 3);
        Assert.Equal(standard ? 2 : 0, f.Board[1, 4]);
        Assert.Equal(standard ? 0 : 2, f.Board[1, 3]);
        Assert.Equal(standard ? 0 : 1, f.Game.Record.Moves.Count);
        if (standard)
        {
            // Along the pin it goes, and takes the pinning chariot.
            f.ClickCell(5, 4);
            Assert.Equal(2, f.Board[5, 4]);
        }
    }

    public static TheoryData<string, int, int, int, int, string, string> Endings => new()
    {
        // Chariots on rows 0 and 1 against the lone black general.
        { "k04 R10 R58 K93", 5, 8, 0, 8, "胜", "红方绝杀" },

        // The chariot steps to row 1: the black general is not in check, yet every cell it could go to
        // is covered, column 3 by the red general across the open file.
        { "k04 R20 R55 K93", 2, 0, 1, 0, "胜", "黑方被困毙" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Checkmate_and_stalemate_end_the_game_with_their_reason(string pieces, int fromX, int fromY, int toX, int toY, string seal, string reason)
    {
        using var f = Game(standard: true, pieces, redToMove: true);

        f.Move(fromX, fromY, toX, toY);

        Assert.True(f.Game.gameOver);
        Assert.True(f.Game.Record.IsOver);
        var screen = f.Ui.WinnerScreen!;
        Assert.True(screen.ActiveSelf);
        Assert.Equal(seal, screen.Transform.Find("tip/str")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Equal(reason, screen.Transform.Find("reason/text")!.SceneObject.GetComponent<UIText>()!.Text);

        // Under the classic rules the same move ends nothing: the game goes on until a general is taken.
        using var classic = Game(standard: false, pieces, redToMove: true);
        classic.Move(fromX, fromY, toX, toY);
        Assert.False(classic.Game.gameOver);
        Assert.False(classic.Ui.WinnerScreen!.ActiveSelf);
    }

    [Fact]
    public void Horses_sent_out_and_back_twice_draw_by_repetition_with_the_draw_screen()
    {
        using var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, true));
        f.StartTwoPlayerGame();
        for (var round = 0; round < 2; round++)
        {
            Assert.False(f.Game.gameOver);
            f.Move(9, 7, 7, 6);
            f.Move(0, 7, 2, 6);
            f.Move(7, 6, 9, 7);
            f.Move(2, 6, 0, 7);
        }

        Assert.True(f.Game.gameOver);
        Assert.Equal(GameStatus.Drawn(StatusReason.Repetition), f.Game.Record.Status);
        var screen = f.Ui.WinnerScreen!;
        Assert.Equal("和", screen.Transform.Find("tip/str")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Equal("重复局面判和", screen.Transform.Find("reason/text")!.SceneObject.GetComponent<UIText>()!.Text);
        f.Wait(1f);
        Assert.Equal([false, true], f.Ui.EndButtons.Select(b => b.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_check_shows_the_banner_and_plays_the_check_sound_under_either_rules(bool standard)
    {
        using var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, standard));
        f.StartTwoPlayerGame();
        Assert.Same(standard ? RuleSet.Standard : RuleSet.Classic, f.Game.Record.Rules);
        f.Move(7, 7, 7, 4);
        f.Move(2, 7, 2, 4);
        f.Audio.Clear();

        f.Move(7, 4, 3, 4);

        Assert.Equal(StatusReason.Check, f.Game.Record.Status.Reason);
        Assert.True(f.Ui.CheckBanner!.IsShown);
        Assert.Equal(1, f.CountSounds("clip8"));
    }

    [Fact]
    public void A_game_keeps_the_rules_it_started_with_until_it_ends()
    {
        using var f = new GameFixture();
        f.Press("BtnRules");
        f.StartTwoPlayerGame();
        Assert.Same(RuleSet.Standard, f.Game.Record.Rules);
        Assert.Equal(GameRulesCaption.Standard, Caption(f));

        // Switched back in the menus meanwhile: the game goes on under the standard rules.
        f.InHost(() =>
        {
            RuleSwitch.Instance!.Toggle();
            return 0;
        });
        f.Move(7, 7, 7, 4);
        Assert.Same(RuleSet.Standard, f.Game.Record.Rules);

        // The next game takes the rules chosen now.
        f.Press("BtnReturn");
        f.StartTwoPlayerGame();
        Assert.Same(RuleSet.Classic, f.Game.Record.Rules);
        Assert.Equal(GameRulesCaption.Plain, Caption(f));
    }

    [Fact]
    public void The_computer_under_the_standard_rules_answers_a_check_with_a_legal_move()
    {
        // Red's chariot checks from (5, 4); black's chariot on (3, 8) could take red's horse instead.
        using var f = ComputerGame("k04 r38 N48 R50 K93", level: 2);

        f.Move(5, 0, 5, 4);
        Assert.Equal(StatusReason.Check, f.Game.Record.Status.Reason);
        f.Wait(2f);

        Assert.Equal(2, f.Game.Record.Moves.Count);
        Assert.True(f.Game.Record.RedToMove);
        Assert.False(RuleSet.Standard.IsInCheck(f.Game.Record.Position(), red: false));
        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("电脑的着法不合规则", StringComparison.Ordinal));
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void The_computer_under_the_standard_rules_plays_the_mate_it_finds()
    {
        // After red's soldier steps, black's chariot from (4, 8) to (9, 8) mates: row 8 is covered by
        // the other chariot, and the black general holds column 3.
        using var f = ComputerGame("k03 r80 r48 P30 K94", level: 1);

        f.Move(3, 0, 2, 0);
        f.Wait(2f);

        Assert.Equal(new Move(4, 8, 9, 8, Pieces.BlackChariot, 0), f.Game.Record.Moves[^1]);
        Assert.Equal(GameStatus.WonBy(red: false, StatusReason.Checkmate), f.Game.Record.Status);
        Assert.True(f.Game.gameOver);
        Assert.Equal("黑方绝杀", f.Ui.WinnerScreen!.Transform.Find("reason/text")!.SceneObject.GetComponent<UIText>()!.Text);
    }

    /// <summary>A two-player game under the chosen rules, started again from <paramref name="pieces"/> (see <see cref="Boards.Of"/>).</summary>
    private static GameFixture Game(bool standard, string pieces, bool redToMove)
    {
        var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, standard));
        f.StartTwoPlayerGame();
        f.Game.StartFromPosition(Boards.Of(pieces), redToMove);
        return f;
    }

    /// <summary>A game against the computer at <paramref name="level"/> under the standard rules, started again from <paramref name="pieces"/>.</summary>
    private static GameFixture ComputerGame(string pieces, int level)
    {
        var f = new GameFixture(s =>
        {
            s.SetBool(RuleSwitch.StandardRulesKey, true);
            s.SetInt("score", 1);
        });
        f.StartComputerGame(level);
        f.Game.StartFromPosition(Boards.Of(pieces), redToMove: true);
        return f;
    }

    /// <summary>The cells holding a move or capture marker, as "row column", in board order.</summary>
    private static string[] MarkedCells(GameFixture f)
    {
        var cells = new List<string>();
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                var marked = f.Game.boardGrid[row, column].Transform.Children.Any(c => c.SceneObject.ActiveSelf
                    && (c.SceneObject == f.Game.canEatPosUIGo || c.SceneObject.Name.StartsWith("MoveMarker", StringComparison.Ordinal)));
                if (marked)
                {
                    cells.Add($"{row}{column}");
                }
            }
        }

        return [.. cells];
    }

    private static string Caption(GameFixture f)
    {
        f.Host.Step(GameFixture.FrameTime);
        return f.Ui.panels[UIManager.GamePanel].Transform.Find("TurnCaption")!.SceneObject.GetComponent<UIText>()!.Text;
    }
}
