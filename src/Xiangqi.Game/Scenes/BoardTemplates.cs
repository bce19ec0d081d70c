/*
 * Makes the objects the board is built from and hands them to the GameManager through Fill. Cells,
 * pieces and move markers are templates outside the scene, to be copied as needed, while the
 * selection and capture markers are single live objects in it. Cells and pieces take clicks
 * through the same ChessOrGrid component; markers are only pictures.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Game.Scenes;

/// <summary>The templates and markers of the board: a cell, a piece icon, a move marker, and the single markers.</summary>
public static class BoardTemplates
{
    /// <summary>
    /// A piece is 4 units narrower than a cell, so one centred on its cell leaves 2 free on each
    /// side.
    /// </summary>
    public const float CellSize = 66f;
    public const float PieceDiameter = 62f;
    public const float PieceThickness = 14f;

    /// <summary>
    /// The game's object must already be in a scene and eatChessPool must be set, since the live
    /// markers are created under it.
    /// </summary>
    public static void Fill(GameManager game)
    {
        var scene = game.SceneObject.Scene!;
        game.gridGo = CellTemplate();
        game.chessGo = PieceTemplate();
        game.canMovePosUIGo = MarkerTemplate("MoveMarker", "marker_move", 56);
        // At 92 across, these two reach 15 units past a piece of 62 on every side, so they show
        // round it.
        game.clickChessUIGo = LiveMarker(scene, game.eatChessPool!, "SelectMarker", "marker_select", 92);
        game.canEatPosUIGo = LiveMarker(scene, game.eatChessPool!, "CaptureMarker", "marker_capture", 92);
        // Sprites keep the order of AllIconNames, so an index into one fits the other.
        game.sprites = [.. PieceInfo.AllIconNames.Select(n => new Sprite(n, "Textures/piece_" + n))];
    }

    /// <summary>
    /// The image is fully transparent but still catches the pointer, which is what makes an empty
    /// cell clickable.
    /// </summary>
    private static SceneObject CellTemplate()
    {
        var cell = SceneObject.CreateTemplate("Grid");
        cell.AddComponent<UIRect>().Size = new Vector2(CellSize, CellSize);
        cell.AddComponent<UIImage>().Color = Color.Clear;
        var grid = cell.AddComponent<ChessOrGrid>();
        grid.isGrid = true;
        cell.AddComponent<UIButton>().OnClick.Bind(grid.ClickCheck);
        return cell;
    }

    /// <summary>
    /// Carries no sprite, as the icon differs from piece to piece; only the disc's shape and side
    /// are common to all. Setting isGrid to false tells ClickCheck's component that it is a piece
    /// and not a cell.
    /// </summary>
    private static SceneObject PieceTemplate()
    {
        var piece = SceneObject.CreateTemplate("Chess");
        piece.AddComponent<UIRect>().Size = new Vector2(PieceDiameter, PieceDiameter);
        var image = piece.AddComponent<UIImage>();
        image.DiscThickness = PieceThickness;
        image.DiscSideTexture = "Textures/piece_side";
        var grid = piece.AddComponent<ChessOrGrid>();
        grid.isGrid = false;
        piece.AddComponent<UIButton>().OnClick.Bind(grid.ClickCheck);
        return piece;
    }

    private static SceneObject MarkerTemplate(string name, string texture, float size)
    {
        var marker = SceneObject.CreateTemplate(name);
        Decorate(marker, texture, size);
        return marker;
    }

    private static SceneObject LiveMarker(Scene scene, SceneObject pool, string name, string texture, float size)
    {
        var marker = scene.Create(name, pool);
        Decorate(marker, texture, size);
        return marker;
    }

    /// <summary>Markers never catch the pointer: a click goes to the cell or piece beneath.</summary>
    private static void Decorate(SceneObject marker, string texture, float size)
    {
        marker.AddComponent<UIRect>().Size = new Vector2(size, size);
        var image = marker.AddComponent<UIImage>();
        image.Sprite = new Sprite(texture, "Textures/" + texture);
        image.RaycastTarget = false;
    }
}
