using System.Numerics;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>
/// Every click counts once, on what it was pressed on: presses and releases taken one by one however
/// quickly they come, and a press taking only a button the player could have seen where it pressed.
/// </summary>
public sealed class ClickTimingTests
{
    private const float Frame = GameFixture.FrameTime;

    public enum Pace
    {
        /// <summary>Both clicks between the same two frames.</summary>
        OneFrame,

        /// <summary>Each click between two frames, on consecutive frames.</summary>
        NextFrame,

        /// <summary>A double click at a hand's pace: each press held a few frames, a tenth of a second between.</summary>
        DoubleClick,
    }

    /// <summary>
    /// A button that opens a panel whose own button stands at the same place, clicked twice: the first
    /// click goes back, the second falls on nothing (the start menu's 退出游戏 stands under 返回主菜单
    /// and under the network panel's 返回, its 规则 under the single-device menu's 返回).
    /// </summary>
    [Theory]
    [InlineData("game", Pace.OneFrame)]
    [InlineData("game", Pace.NextFrame)]
    [InlineData("game", Pace.DoubleClick)]
    [InlineData("single", Pace.OneFrame)]
    [InlineData("single", Pace.NextFrame)]
    [InlineData("single", Pace.DoubleClick)]
    [InlineData("network", Pace.NextFrame)]
    [InlineData("network", Pace.DoubleClick)]
    public void A_second_quick_click_does_not_fall_on_the_panel_the_first_opened(string from, Pace pace)
    {
        using var f = new GameFixture();
        var (panel, back) = from switch
        {
            "game" => (UIManager.GamePanel, "BtnReturn"),
            "single" => (UIManager.SingleDeviceMenu, "BtnBack"),
            _ => (UIManager.NetworkPanel, "BtnBack"),
        };
        switch (from)
        {
            case "game":
                f.StartTwoPlayerGame();
                break;
            case "single":
                f.Press("BtnStandalone");
                break;
            default:
                f.Press("BtnNetworking");
                break;
        }

        var rulesBefore = f.InHost(() => RuleSwitch.Chosen);
        ClickTwice(f, CentreOf(f, back), pace);

        Assert.False(f.Ui.panels[panel].ActiveSelf);
        Assert.True(f.Ui.panels[UIManager.StartMenu].ActiveInHierarchy);
        Assert.False(f.Host.QuitRequested);
        Assert.Equal(rulesBefore, f.InHost(() => RuleSwitch.Chosen));
        Assert.False(f.Settings.GetBool(RuleSwitch.StandardRulesKey, false));
    }

    /// <summary>Clicks on a button that stays where it is count each, however quickly they follow.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Each_click_counts_once_even_two_between_two_frames(int clicksPerFrame, int frames)
    {
        using var f = new GameFixture();
        var clicks = CountClicks(f, "BtnSound");
        var at = CentreOf(f, "BtnSound");
        f.WaitUntilPressable(at);
        for (var frame = 0; frame < frames; frame++)
        {
            for (var i = 0; i < clicksPerFrame; i++)
            {
                f.Host.Input.Tap(at);
            }

            f.Host.Step(Frame);
        }

        Assert.Equal(clicksPerFrame * frames, clicks());
        Assert.Equal(clicksPerFrame * frames % 2 == 1, f.Ui.isPlaySound);
    }

    [Fact]
    public void A_press_on_one_button_and_its_release_on_another_clicks_neither()
    {
        using var f = new GameFixture();
        var sound = CountClicks(f, "BtnSound");
        var figures = CountClicks(f, "BtnFigures");

        f.Host.Input.Set(CentreOf(f, "BtnSound"), true);
        f.Host.Step(Frame);
        f.Host.Input.Set(CentreOf(f, "BtnFigures"), false);
        f.Host.Step(Frame);
        f.Host.Input.Press(CentreOf(f, "BtnFigures"));
        f.Host.Input.Release(CentreOf(f, "BtnSound"));
        f.Host.Step(Frame);

        Assert.Equal(0, sound());
        Assert.Equal(0, figures());
    }

    /// <summary>
    /// The start menu stays beneath the game panel: none of its buttons takes a click there, nor in the
    /// frame the game panel goes, before the player could have seen the menu come out from under it.
    /// </summary>
    [Fact]
    public void The_start_menu_under_the_game_panel_takes_no_click()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var startButtons = f.Ui.panels[UIManager.StartMenu].GetComponentsInChildren<UIButton>().Where(b => b.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(startButtons);
        var clicks = 0;
        foreach (var b in startButtons)
        {
            b.OnClick.AddListener(() => clicks++);
        }

        foreach (var b in startButtons)
        {
            var centre = b.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen).Centre;
            Assert.NotSame(b, f.Host.Ui.ControlAt(centre));
            Assert.NotSame(b, f.Host.Ui.PressTargetAt(centre));
        }

        // 返回主菜单, and at once a click where the start menu's 声音 comes out.
        f.WaitUntilPressable(CentreOf(f, "BtnReturn"));
        f.Host.Input.Tap(CentreOf(f, "BtnReturn"));
        f.Host.Step(Frame);
        var sound = CentreOf(f, "BtnSound", UIManager.StartMenu);
        Tap(f, sound);
        Assert.Equal(0, clicks);
        Assert.False(f.Ui.isPlaySound);

        // Once seen, and the click no second half of a double click, it takes the click.
        f.Host.Advance(DoubleClickGap, Frame);
        Tap(f, sound);
        Assert.Equal(1, clicks);
        Assert.True(f.Ui.isPlaySound);
    }

    /// <summary>Away from the press that opened the panel (no double click), its button takes a press from the second frame after.</summary>
    [Fact]
    public void A_button_takes_no_press_in_the_frame_after_it_appeared_and_does_in_the_next()
    {
        using var f = new GameFixture();
        f.WaitUntilPressable(CentreOf(f, "BtnStandalone"));
        f.Host.Input.Tap(CentreOf(f, "BtnStandalone"));
        f.Host.Step(Frame);
        var pvp = CentreOf(f, "BtnPVP");
        Tap(f, pvp + new Vector2(0, 20));
        Assert.True(f.Ui.panels[UIManager.OpponentPanel].ActiveInHierarchy);
        Assert.False(f.Ui.panels[UIManager.GamePanel].ActiveSelf);

        Tap(f, pvp - new Vector2(0, 20));
        Assert.True(f.IsActive("BtnClock0"));
    }

    private static readonly float DoubleClickGap = (float)UiEvents.DoubleClickSeconds + Frame;

    /// <summary>Two clicks at one place, the first once the button there is seen, the second as quick as <paramref name="pace"/>.</summary>
    private static void ClickTwice(GameFixture f, Vector2 at, Pace pace)
    {
        f.WaitUntilPressable(at);
        switch (pace)
        {
            case Pace.OneFrame:
                f.Host.Input.Tap(at);
                f.Host.Input.Tap(at);
                f.Host.Step(Frame);
                break;
            case Pace.NextFrame:
                Tap(f, at);
                Tap(f, at);
                break;
            default:
                HeldClick(f, at);
                f.Host.Advance(0.1f, Frame);
                HeldClick(f, at);
                break;
        }

        f.Host.Step(Frame);
    }

    private static void Tap(GameFixture f, Vector2 at)
    {
        f.Host.Input.Tap(at);
        f.Host.Step(Frame);
    }

    private static void HeldClick(GameFixture f, Vector2 at)
    {
        f.Host.Input.Set(at, true);
        f.Host.Advance(4 * Frame, Frame);
        f.Host.Input.Set(at, false);
        f.Host.Step(Frame);
    }

    private static Func<int> CountClicks(GameFixture f, string buttonName)
    {
        var count = 0;
        ActiveButton(f, buttonName).OnClick.AddListener(() => count++);
        return () => count;
    }

    private static UIButton ActiveButton(GameFixture f, string name, int? panel = null) =>
        (panel is { } p ? f.Ui.panels[p].SelfAndDescendants() : f.Host.CurrentScene.AllObjects())
            .Where(o => o.Name == name && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<UIButton>())
            .OfType<UIButton>()
            .Last();

    private static Vector2 CentreOf(GameFixture f, string name, int? panel = null) =>
        ActiveButton(f, name, panel).GetComponent<UIRect>()!.ScreenRect(f.Host.Screen).Centre;
}
