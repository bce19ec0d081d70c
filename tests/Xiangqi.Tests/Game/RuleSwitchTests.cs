/*
 * Tests three pieces of the interface through a running host: the rule switch with the start menu
 * around it, the check banner, and the end-of-game screen. Buttons are pressed by name through
 * GameFixture, while game code that has no button is called inside InHost. The switch is checked
 * in its label, in RuleSwitch.Chosen and in the stored setting, which have to agree after a press.
 * The end-of-game screen is given its status directly, so no game has to be played to reach each
 * ending.
 */
using Xiangqi.Core;
using Xiangqi.Core.Files;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Files;
using Xiangqi.Game.Scenes;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>The rule switch in the menus, the 将军！ banner and the end-of-game screen's reasons.</summary>
public sealed class RuleSwitchTests
{
    [Fact]
    public void The_rule_switch_is_in_the_start_menu_and_the_opponent_panel_and_is_kept_across_a_restart()
    {
        using (var f = new GameFixture())
        {
            f.Host.Step(GameFixture.FrameTime);
            Assert.Equal("规则：经典", RuleLabel(f, UIManager.StartMenu));
            Assert.Same(RuleSet.Classic, f.InHost(() => RuleSwitch.Chosen));

            f.Press("BtnRules");
            Assert.True(f.Settings.GetBool(RuleSwitch.StandardRulesKey));
            Assert.Equal("规则：标准", RuleLabel(f, UIManager.StartMenu));
            Assert.Same(RuleSet.Standard, f.InHost(() => RuleSwitch.Chosen));

            // The opponent panel shows the same choice and switches it too.
            f.Press("BtnStandalone");
            Assert.Equal("规则：标准", RuleLabel(f, UIManager.OpponentPanel));
            f.Press("BtnRules");
            // The fallback of true makes this pass only if false was really stored; a missing key
            // would read as true.
            Assert.False(f.Settings.GetBool(RuleSwitch.StandardRulesKey, true));
            Assert.Equal("规则：经典", RuleLabel(f, UIManager.OpponentPanel));
            // The third press leaves the standard rules on, so the file read next differs from the
            // classic rules of a fresh start.
            f.Press("BtnRules");

            // A second store on the same file shows that the choice reached the disk and is not
            // just held in the running game's memory.
            var again = SettingsStore.Open(Path.Combine(f.SettingsFolder, "settings.json"), new Log(toStandardError: false));
            Assert.True(again.GetBool(RuleSwitch.StandardRulesKey));
        }

        using var restarted = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, true));
        restarted.Host.Step(GameFixture.FrameTime);
        Assert.Equal("规则：标准", RuleLabel(restarted, UIManager.StartMenu));
        Assert.Same(RuleSet.Standard, restarted.InHost(() => RuleSwitch.Chosen));
    }

    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 7)]
    public void Every_button_of_the_start_menu_stands_in_the_side_bar_clear_of_the_others(bool savedGame, int count)
    {
        // The save has to lie beside the settings file before the menu is first shown, so it is
        // written while the fixture is being set up.
        using var f = new GameFixture(s =>
        {
            if (savedGame)
            {
                // A game to continue brings 继续上局 in at the head of the menu.
                File.WriteAllText(Path.Combine(Path.GetDirectoryName(s.FilePath)!, SavedGameFile.FileName),
                    new SavedGame(GameMode.TwoPlayers, 1, true, new GameRecord()).ToJson());
            }
        });
        f.Host.Step(GameFixture.FrameTime);
        var menu = f.Ui.panels[UIManager.StartMenu];
        var bar = menu.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen);
        // Sorted from the top down, so comparing each button with the next is enough: seven
        // buttons give six pairs, and if no neighbours touch, no others can.
        var buttons = menu.GetComponentsInChildren<UIButton>().Where(b => b.SceneObject.ActiveInHierarchy)
            .Select(b => b.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen)).OrderBy(r => r.Y).ToArray();
        Assert.Equal(count, buttons.Length);
        Assert.All(buttons, b => Assert.True(b.X >= bar.X && b.Y + b.Height <= bar.Y + bar.Height, $"{b} outside {bar}"));
        Assert.All(buttons.Zip(buttons.Skip(1)), p => Assert.True(p.First.Y + p.First.Height + MinimumGap <= p.Second.Y, $"{p.First} over {p.Second}"));
        // The button is in the tree in both cases and only its active state differs, which is why
        // the count above takes active buttons alone.
        Assert.Equal(savedGame, menu.Transform.Find("BtnContinue")!.SceneObject.ActiveSelf);
        if (savedGame)
        {
            // At the head of the menu, where the player looks first.
            Assert.Equal(buttons[0], menu.Transform.Find("BtnContinue")!.SceneObject.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen));
        }
    }

    /// <summary>Room between two buttons one above the other, in pixels of the 1280 × 800 window.</summary>
    private const float MinimumGap = 8;

    [Fact]
    public void A_check_shows_the_banner_beside_the_check_sound_until_the_next_move()
    {
        using var f = new GameFixture();
        // The banner's place depends on the camera's view of the board, so the opening flight has
        // to be over first.
        f.Wait(CameraRig.IntroLength + 0.1f);
        f.StartTwoPlayerGame();
        var banner = f.Ui.CheckBanner!;
        Assert.False(banner.IsShown);

        // The central cannon, black's cannon to the centre, and the cannon takes the middle soldier
        // with black's cannon as its screen.
        f.Move(7, 7, 7, 4);
        f.Move(2, 7, 2, 4);
        // No check yet: between the red cannon on (7, 4) and the general on (0, 4) stand three
        // pieces, in rows 6, 3 and 2, and a cannon needs exactly one.
        Assert.False(banner.IsShown);
        f.Audio.Clear();
        // The capture jumps red's own soldier on (6, 4). From (3, 4) only the black cannon on (2,
        // 4) is left before the general, which makes the check.
        f.Move(7, 4, 3, 4);

        Assert.True(banner.IsShown);
        Assert.Equal(CheckBanner.Text, banner.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Equal(1, f.CountSounds("clip8"));

        // Beside the board it stays while the check stands, and goes with the next move: the advisor
        // steps in front of the general.
        Assert.True(banner.IsClearOfBoard);
        // ShowSeconds limits only a banner that covers the board; waiting past it shows that this
        // one is not timed.
        f.Wait(CheckBanner.ShowSeconds + 1f);
        Assert.True(banner.IsShown);
        // With the advisor on (1, 4) two pieces stand between cannon and general, so the check is
        // answered.
        f.Move(0, 3, 1, 4);
        Assert.Equal(5, f.Board[1, 4]);
        Assert.False(banner.IsShown);
    }

    /// <summary>
    /// Status, seal, reason, sound, and which end buttons are active. Checkmate and a captured
    /// general name the winner; stalemate and the perpetual offences name the loser, so a win for
    /// black by perpetual check reads 红方长将判负. The first button is offered only when red wins.
    /// </summary>
    public static TheoryData<GameStatus, string, string, string, bool[]> Endings => new()
    {
        { GameStatus.WonBy(red: true, StatusReason.Checkmate), "胜", "红方绝杀", "clip7", [true, true] },
        { GameStatus.WonBy(red: false, StatusReason.Checkmate), "败", "黑方绝杀", "clip6", [false, true] },
        { GameStatus.WonBy(red: true, StatusReason.Stalemate), "胜", "黑方被困毙", "clip7", [true, true] },
        { GameStatus.WonBy(red: false, StatusReason.PerpetualCheck), "败", "红方长将判负", "clip6", [false, true] },
        { GameStatus.WonBy(red: true, StatusReason.PerpetualChase), "胜", "黑方长捉判负", "clip7", [true, true] },
        { GameStatus.Drawn(StatusReason.Repetition), "和", "重复局面判和", "start", [false, true] },
        { GameStatus.Drawn(StatusReason.SixtyMoves), "和", "六十回合不吃子判和", "start", [false, true] },
        { GameStatus.WonBy(red: true, StatusReason.GeneralCaptured), "胜", "红方胜 · 吃将", "clip7", [true, true] },
        { GameStatus.WonBy(red: false, StatusReason.GeneralCaptured), "败", "黑方胜 · 吃将", "clip6", [false, true] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_end_of_game_screen_names_the_result_and_its_reason(GameStatus status, string seal, string reason, string sound, bool[] buttons)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Audio.Clear();
        f.InHost(() =>
        {
            f.Ui.ShowGameEnd(status);
            return 0;
        });

        var screen = f.Ui.WinnerScreen!;
        Assert.True(screen.ActiveSelf);
        Assert.Equal(seal, screen.Transform.Find("tip/str")!.SceneObject.GetComponent<UIText>()!.Text);
        var plate = screen.Transform.Find("reason")!.SceneObject;
        Assert.Equal(reason.Length > 0, plate.ActiveSelf);
        Assert.Equal(reason, plate.Transform.Find("text")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Equal(1, f.CountSounds(sound));
        // The buttons appear a little after the card, so their state is read a second later.
        f.Wait(1f);
        Assert.Equal(buttons, f.Ui.EndButtons.Select(b => b.ActiveSelf));

        // The game's own ending after it shows its seal alone.
        f.Press("BtnClose");
        f.InHost(() =>
        {
            f.Ui.ShowWinnerUI(true, "败");
            return 0;
        });
        // The plate is the same object that showed a reason before, so it has to be hidden again
        // and not keep the old text.
        Assert.False(plate.ActiveSelf);
    }

    private static string RuleLabel(GameFixture f, int panel) =>
        f.Ui.panels[panel].Transform.Find("BtnRules")!.Find("Text")!.SceneObject.GetComponent<UIText>()!.Text;
}
