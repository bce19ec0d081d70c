using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The victory scene "winner": the red figures dance in a line on a red carpet, each at a speed of its
/// own, under the title, with a button back to the game scene.
/// </summary>
public static class WinnerScene
{
    /// <summary>The dancers from left to right, the general in the middle.</summary>
    private static readonly string[] Line = ["Che", "Ma", "xiang", "Shuai", "Shi", "Pao", "bing"];

    private const float Spacing = 62f;

    public static void Build(Scene scene)
    {
        var cameraObject = scene.Create("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = new Color(40, 14, 10);
        camera.FieldOfView = 30f;
        camera.Near = 10f;
        cameraObject.Transform.Position = new Vector3(0, 190, -560);
        cameraObject.Transform.LookAt(new Vector3(0, 10, 0));
        scene.Create("Directional Light").AddComponent<Light>().Direction = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

        Stage(scene);
        var dancers = scene.Create("Dancers");
        for (var i = 0; i < Line.Length; i++)
        {
            var dancer = FigureLibrary.CreateDancer(scene, FigureLibrary.Kit(Line[i]), dancers);
            dancer.Transform.LocalPosition = new Vector3((i - ((Line.Length - 1) / 2f)) * Spacing, 1.2f - FigureLibrary.Foot, 0);
            // Figures are modelled facing +z; the camera looks at them from −z.
            dancer.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        }

        var canvas = UiFactory.ScreenCanvas(scene, "Canvas", 0);
        UiFactory.Label(scene, canvas, "Title", "胜利！", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 130), 100, UiFactory.TitleColour, bold: true);
        UiFactory.Label(scene, canvas, "Message", "恭喜你赢得了这一局", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(600, 50), 32);
        var back = scene.Create("SceneButtons", canvas);
        var toGame = back.AddComponent<ScToUIManager>();
        UiFactory.Button(scene, canvas, "BtnBack", "返回棋局", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(260, 68), toGame, nameof(ScToUIManager.OnClickToSc));
    }

    /// <summary>A wooden floor with a red carpet along the line of dancers.</summary>
    private static void Stage(Scene scene)
    {
        var floor = scene.Create("Floor");
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = Meshes.Plane("winner floor", 3000, 8);
        floorRenderer.Material = new Material { MainTexture = scene.Host.Resources.LoadTexture("Textures/table"), Color = new Color(170, 140, 120) };
        floorRenderer.Pickable = false;

        var carpet = scene.Create("Carpet");
        carpet.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var carpetRenderer = carpet.AddComponent<MeshRenderer>();
        carpetRenderer.Mesh = Meshes.Box("winner carpet", new Vector3((Line.Length * Spacing) + 40, 1.2f, 80));
        carpetRenderer.Material = new Material { Color = new Color(176, 30, 24) };
        carpetRenderer.Pickable = false;
    }
}
