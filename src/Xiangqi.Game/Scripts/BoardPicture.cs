using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The board's picture: as red's player reads it, or with the river words and file numbers turned to
/// read upright from black's side, for a board seen from there. The wood and the lines are the same.
/// </summary>
public static class BoardPicture
{
    public static Sprite For(bool blackPlayer) =>
        blackPlayer ? new Sprite("board_black", "Textures/board_black") : new Sprite("board", "Textures/board");
}
