using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Game.Scenes.Figures;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The victory scene "winner": the red figures dance in a line on a red carpet, each at a speed of its
/// own, under the title, with a button back to the game scene.
/// </summary>
public static class WinnerScene
{
    /// <summary>The dancers from left to right, the general in the middle.</summary>
    private static readonly string[] Line = ["Che", "Ma", "xiang", "Shuai", "Shi", "Pao", "bing"];

    private const float Spacing = 60f;

    private static readonly Vector3 CameraPosition = new(0, 170, -430);

    public static void Build(Scene scene)
    {
        var cameraObject = scene.Create("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = new Color(40, 14, 10);
        camera.FieldOfView = 30f;
        camera.Near = 10f;
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(new Vector3(0, 38, 40));
        scene.Create("Directional Light").AddComponent<Light>().Direction = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

        Stage(scene);
        var dancers = scene.Create("Dancers");
        for (var i = 0; i < Line.Length; i++)
        {
            // An arc with the general at its front, every dancer turned to the camera.
            var fromMiddle = i - ((Line.Length - 1) / 2f);
            var dancer = FigureLibrary.CreateDancer(scene, FigureLibrary.Kit(Line[i]), dancers);
            var position = new Vector3(fromMiddle * Spacing, 1.2f - FigureLibrary.Foot, MathF.Abs(fromMiddle) * 20f);
            dancer.Transform.LocalPosition = position;
            var toCamera = CameraPosition - position;
            dancer.Transform.LocalEulerAngles = new Vector3(0, MathF.Atan2(toCamera.X, toCamera.Z) * 180f / MathF.PI, 0);
        }

        var canvas = UiFactory.ScreenCanvas(scene, "Canvas", 0);
        UiFactory.Label(scene, canvas, "Title", "胜利！", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 130), 100, UiFactory.TitleColour, bold: true);
        UiFactory.Label(scene, canvas, "Message", "恭喜你赢得了这一局", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(600, 50), 32);
        var back = scene.Create("SceneButtons", canvas);
        var toGame = back.AddComponent<ScToUIManager>();
        UiFactory.TakesEscape(UiFactory.Button(scene, canvas, "BtnBack", "返回棋局", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(260, 68), toGame.OnClickToSc));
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
        carpet.Transform.LocalPosition = new Vector3(0, 0.6f, 30);
        var carpetRenderer = carpet.AddComponent<MeshRenderer>();
        carpetRenderer.Mesh = Meshes.Box("winner carpet", new Vector3((Line.Length * Spacing) + 40, 1.2f, 130));
        carpetRenderer.Material = new Material { Color = new Color(176, 30, 24) };
        carpetRenderer.Pickable = false;
    }
}
