using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The end-of-game screen: a dimmed overlay with the result seal ("tip" with its label "str": 胜, 败
/// or 和) that grows in, and under it, when the rules give one, a plate naming the reason ("reason"
/// with its label "text", such as 红方绝杀 or 重复局面判和); at the end of its animation two events
/// tell the UI manager to offer the end buttons.
/// </summary>
public static class EndOfGameScreen
{
    public const float AnimationLength = 0.9f;

    public static SceneObject Build(Scene scene, UIManager ui)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "WinnerCanvas", 10);
        var screen = UiFactory.Group(scene, canvas, "ShowWinner");
        var dim = screen.AddComponent<UIImage>();
        dim.Color = new Color(10, 6, 4, 150);
        screen.AddComponent<UIAnimationEvent>();

        var tip = UiFactory.Panel(scene, screen, "tip", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(300, 300));
        var seal = tip.GetComponent<UIImage>()!;
        seal.Color = new Color(150, 28, 22, 245);
        seal.CornerRadius = 150;
        seal.Outline = UiFactory.ButtonEdge;
        UiFactory.Label(scene, tip, "str", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), 190, UiFactory.TitleColour, bold: true);
        tip.SetActive(false);

        var reason = UiFactory.Panel(scene, screen, "reason", new Vector2(0.5f, 0.5f), new Vector2(0, 146), new Vector2(400, 52));
        UiFactory.Label(scene, reason, "text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 52), 34, UiFactory.TitleColour, bold: true);
        reason.SetActive(false);

        var dance = UiFactory.Button(scene, screen, "BtnWinnerDance", "胜利之舞", new Vector2(0.5f, 0.5f), new Vector2(-130, 236), new Vector2(220, 64), ui.BtnLoadWinnerDance);
        var close = UiFactory.TakesEscape(UiFactory.Button(scene, screen, "BtnClose", "关闭", new Vector2(0.5f, 0.5f), new Vector2(130, 236), new Vector2(220, 64), ui.BtnClosePane));
        foreach (var b in new[] { dance, close })
        {
            b.GetComponent<UIButton>()!.OnClick.Bind(ui.OnClickBtnAll);
            b.SetActive(false);
        }

        var player = screen.AddComponent<ClipPlayer>();
        player.AddClip(Appear());
        screen.SetActive(false);

        ui.WinnerScreen = screen;
        ui.EndButtons = [dance, close];
        return screen;
    }

    /// <summary>The overlay fades in while the seal grows past its size and settles; then the two end events.</summary>
    private static AnimationClip Appear() => new(
        "appear",
        AnimationLength,
        [
            new CurveBinding("", AnimatedProperty.Alpha, Curve.Eased((0, 0), (0.35f, 1))),
            new CurveBinding("tip", AnimatedProperty.ScaleX, Curve.Eased((0, 0.2f), (0.55f, 1.12f), (AnimationLength, 1))),
            new CurveBinding("tip", AnimatedProperty.ScaleY, Curve.Eased((0, 0.2f), (0.55f, 1.12f), (AnimationLength, 1))),
        ],
        [
            // "Over" comes first: after a victory the "winner" event then offers every button.
            new AnimationEvent(AnimationLength, nameof(UIAnimationEvent.AnimUIInteractionEndOver)),
            new AnimationEvent(AnimationLength, nameof(UIAnimationEvent.AnimUIInteractionEndWinner)),
        ]);
}
