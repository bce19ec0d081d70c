using System.Globalization;
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The loading scene "loading": the title card with "正在载入棋局…" and its share in per cent over a bar
/// that the scene loader fills in one second, after which the game scene "sc02" loads in the background
/// and replaces this one. A hint for the game sits at the bottom.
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
        var panel = UiFactory.Panel(scene, canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 300));
        panel.GetComponent<UIImage>()!.Color = new Color(36, 22, 14, 235);

        var seal = UiFactory.Panel(scene, panel, "Seal", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(72, 72));
        var sealImage = seal.GetComponent<UIImage>()!;
        sealImage.Color = new Color(168, 30, 24, 240);
        sealImage.CornerRadius = 10;
        sealImage.Outline = new Color(240, 200, 150, 200);
        UiFactory.Label(scene, seal, "Text", "棋", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72), 50, new Color(250, 236, 215), bold: true).Shadow = null;

        UiFactory.Label(scene, panel, "Title", "中国象棋", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(600, 80), 58, UiFactory.TitleColour, bold: true);
        // The caption and the share in per cent stand over the ends of the bar.
        UiFactory.Label(scene, panel, "Text", "正在载入棋局…", new Vector2(0, 0), new Vector2(260, 190), new Vector2(400, 40), 26).Alignment = TextAlignment.Left;
        var percent = UiFactory.Label(scene, panel, "Percent", "0%", new Vector2(1, 0), new Vector2(-120, 190), new Vector2(120, 40), 26, UiFactory.TitleColour);
        percent.Alignment = TextAlignment.Right;

        var bar = scene.Create("LoadingBar", panel);
        bar.Layer = panel.Layer;
        bar.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(560, 44));
        var slider = bar.AddComponent<UISlider>();
        slider.Min = 0;
        slider.Max = 1;
        // A bar that shows progress: not for the pointer, and without a knob.
        slider.Interactable = false;
        slider.TrackColor = new Color(110, 76, 48, 255);
        slider.FillColor = new Color(255, 214, 120);
        slider.KnobColor = Color.Clear;
        slider.OnValueChanged.AddListener(v => percent.Text = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%");

        UiFactory.Label(scene, canvas, "Hint", "小提示：人机对战时，按住画面拖动可以旋转视角，右侧滑条调节远近。", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1100, 40), 24, new Color(220, 200, 170));

        var loader = scene.Create("SceneLoader").AddComponent<SceneLoader>();
        loader.sceneName = NextScene;
        loader.progressSlider = slider;
    }
}
