using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The loading scene "loading": "正在载入棋局…" over a bar that the scene loader fills in one second, after
/// which the game scene "sc02" loads in the background and replaces this one.
/// </summary>
public static class LoadingScene
{
    public const string Name = "loading";

    /// <summary>The scene the loader opens (scene data of the loader).</summary>
    public const string NextScene = "sc02";

    public static void Build(Scene scene)
    {
        var cameraObject = scene.Create("Main Camera");
        cameraObject.AddComponent<Camera>().Background = new Color(14, 11, 10);

        var canvas = UiFactory.ScreenCanvas(scene, "LoadingCanvas", 0);
        var panel = UiFactory.Panel(scene, canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 260));
        panel.GetComponent<UIImage>()!.Color = new Color(36, 22, 14, 235);
        UiFactory.Label(scene, panel, "Title", "中国象棋", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(600, 80), 58, UiFactory.TitleColour, bold: true);
        UiFactory.Label(scene, panel, "Text", "正在载入棋局…", new Vector2(0.5f, 0), new Vector2(0, 136), new Vector2(600, 40), 28);

        var bar = scene.Create("LoadingBar", panel);
        bar.Layer = panel.Layer;
        bar.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(560, 22));
        var slider = bar.AddComponent<UISlider>();
        slider.Min = 0;
        slider.Max = 1;
        slider.Interactable = false;
        // Drawn dimmed while not interactable: bright colours keep the bar clear.
        slider.TrackColor = new Color(90, 62, 40, 255);
        slider.FillColor = new Color(255, 206, 110);
        slider.KnobColor = new Color(255, 246, 225);

        var loader = scene.Create("SceneLoader").AddComponent<SceneLoader>();
        loader.sceneName = NextScene;
        loader.progressSlider = slider;
    }
}
