using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The wooden board on its table: the table top, the board's body and the world canvas that carries
/// the board's picture, with the cells and pieces laid out under it. Shared by the title screen and
/// the game scene, so both show the same board.
/// </summary>
internal static class BoardStage
{
    /// <summary>Builds the table (tinted <paramref name="tableColour"/>) and the board; returns the board canvas.</summary>
    public static SceneObject Build(Scene scene, Color tableColour)
    {
        var centre = GameScene.BoardCentre;
        var table = scene.Create("Table");
        table.Transform.LocalPosition = new Vector3(centre.X, -26, centre.Z);
        Solid(table, Meshes.Plane("table", 9000, 12), scene.Host.Resources.LoadTexture("Textures/table"), tableColour);

        var body = scene.Create("BoardBody");
        body.Transform.LocalPosition = centre + new Vector3(0, -13, 0);
        Solid(body, Meshes.Box("board body", new Vector3(700, 26, 788)), scene.Host.Resources.LoadTexture("Textures/piece_side"), new Color(200, 150, 100));

        var canvasObject = scene.Create("BoardCanvas");
        canvasObject.Transform.LocalPosition = GameScene.BoardOrigin;
        canvasObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        canvasObject.AddComponent<Canvas>().Mode = CanvasMode.World;

        var image = scene.Create("BoardImage", canvasObject);
        image.Transform.LocalPosition = new Vector3(4 * GameManager.gridWidth, -4.5f * GameManager.gridHeight, 0);
        image.AddComponent<UIRect>().Size = new Vector2(679.2f, 766.2f);
        var boardImage = image.AddComponent<UIImage>();
        boardImage.Sprite = BoardPicture.For(blackPlayer: false);
        boardImage.RaycastTarget = false;
        return canvasObject;
    }

    private static void Solid(SceneObject target, Mesh mesh, Texture? texture, Color colour)
    {
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { MainTexture = texture, Color = colour };
        renderer.Pickable = false;
    }
}
