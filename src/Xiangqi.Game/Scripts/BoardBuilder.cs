using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Characters;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// Builds the board scene of the game manager once: the 90 cells under its board object, and a piece
/// icon with its figure for every piece of the position.
/// </summary>
internal sealed class BoardBuilder(GameManager game, Host host)
{
    private readonly HashSet<string> missingFigureTemplates = [];

    /// <summary>The cells Item[0,0] to Item[9,8], laid out row by row from the board object's origin.</summary>
    public void InitGrid()
    {
        // The position is accumulated in single precision, as the layout has always been computed.
        float x = 0;
        float y = 0;
        for (var i = 0; i < 10; i++)
        {
            for (var j = 0; j < 9; j++)
            {
                var cell = host.Instantiate(game.gridGo!);
                cell.Transform.SetParent(game.boardGo!.Transform, worldPositionStays: false);
                cell.Name = $"Item[{i},{j}]";
                cell.Transform.LocalPosition = new Vector3(x, y, 0);
                cell.Transform.LocalRotation = Quaternion.Identity;
                var grid = cell.GetComponent<ChessOrGrid>()!;
                grid.xIndex = i;
                grid.yIndex = j;
                game.boardGrid[i, j] = cell;
                x += GameManager.gridWidth;
                if (x >= 629.10004f)
                {
                    x = 0;
                    y -= GameManager.gridHeight;
                }
            }
        }
    }

    /// <summary>A piece icon with its figure on every cell that holds a piece.</summary>
    public void InitChess()
    {
        for (var i = 0; i < 10; i++)
        {
            for (var j = 0; j < 9; j++)
            {
                var k = game.chessBoard[i, j];
                if (k is >= 1 and <= 14)
                {
                    CreateChess(game.boardGrid[i, j], PieceInfo.IconName(k), game.sprites[k - 1], k >= 8);
                }
            }
        }
    }

    /// <summary>Makes a figure from the template called <paramref name="name"/> under <paramref name="gridItem"/>.</summary>
    public void SetFigurePosition(SceneObject gridItem, string name, string typeStr, string textName, bool isblue)
    {
        var template = game.getPlayerModel(name);
        if (template is null)
        {
            // One line per missing template, not one per piece.
            if (missingFigureTemplates.Add(name))
            {
                game.WriteLog($"棋子模型 {name} 不在场景中，这种棋子没有模型");
            }

            return;
        }

        var figure = host.Instantiate(template);
        figure.Transform.SetParent(gridItem.Transform, worldPositionStays: true);
        figure.Transform.LocalPosition = Vector3.Zero;
        if (typeStr == "blue")
        {
            ChangeTextureFunc(figure, textName, isblue);
        }
    }

    private void CreateChess(SceneObject gridItem, string name, Sprite chessIcon, bool ifRed)
    {
        var icon = host.Instantiate(game.chessGo!);
        icon.Transform.SetParent(gridItem.Transform, worldPositionStays: false);
        icon.Name = name;
        if (icon.GetComponent<UIImage>() is { } image)
        {
            image.Sprite = chessIcon;
        }

        icon.Transform.LocalPosition = Vector3.Zero;
        icon.Transform.LocalScale = Vector3.One;
        icon.GetComponent<ChessOrGrid>()!.isRed = ifRed;

        var figure = PieceInfo.Figure(name);
        SetFigurePosition(gridItem.Transform.GetChild(0).SceneObject, figure.Template, figure.Colour, figure.TextureName, figure.IsBlue);
    }

    private static void ChangeTextureFunc(SceneObject? go, string textureName, bool isblue) =>
        go?.GetComponent<Character>()?.ChangeTextureFunc(textureName, isblue);
}
