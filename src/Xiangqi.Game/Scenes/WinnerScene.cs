using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes;

/// <summary>The victory scene "winner": a celebration with a button back to the game scene.</summary>
public static class WinnerScene
{
    public static void Build(Scene scene)
    {
        var cameraObject = scene.Create("Main Camera");
        cameraObject.AddComponent<Camera>().Background = new Color(40, 14, 10);
        var canvas = UiFactory.ScreenCanvas(scene, "Canvas", 0);
        var panel = UiFactory.Panel(scene, canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 400));
        UiFactory.Label(scene, panel, "Title", "胜利！", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(480, 120), 96, UiFactory.TitleColour, bold: true);
        UiFactory.Label(scene, panel, "Message", "恭喜你赢得了这一局", new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(480, 50), 30);
        var back = scene.Create("SceneButtons", canvas);
        var toGame = back.AddComponent<ScToUIManager>();
        UiFactory.Button(scene, panel, "BtnBack", "返回棋局", new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(240, 64), toGame, nameof(ScToUIManager.OnClickToSc));
    }
}
