using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// Decides whether one move is legal, by the game's rules (<see cref="GameRules"/>): the movement rule
/// of each kind of piece, no capture of one's own pieces, and no move that leaves the two generals facing
/// each other on an open column. A move that leaves one's own general attacked is legal.
/// Positions are 10 × 9 tables of piece codes indexed [row, column]; no operation writes to them.
/// </summary>
public sealed class Rules
{
    private readonly GameRules rules = new();

    /// <summary>The complete legality test for moving the piece on (FromX, FromY) to (ToX, ToY).</summary>
    public bool IsValidMove(int[,] position, int FromX, int FromY, int ToX, int ToY) =>
        rules.IsValidMove(position, FromX, FromY, ToX, ToY);

    /// <summary>True when both codes are black pieces or both are red pieces; an empty cell has no side.</summary>
    public bool IsSameSide(int x, int y) => Pieces.IsSameSide(x, y);

    public bool IsBlack(int x) => Pieces.IsBlack(x);

    public bool IsRed(int x) => Pieces.IsRed(x);

    /// <summary>
    /// The legality test without the own-side test: a geometrically valid move onto a piece of the
    /// mover's own side is accepted, which is how the evaluation finds the pieces a piece guards.
    /// </summary>
    public bool IsVaild(int moveChessID, int[,] position, int FromX, int FromY, int ToX, int ToY) =>
        rules.IsReachable(moveChessID, position, FromX, FromY, ToX, ToY);

    /// <summary>True when the move does not leave the generals facing each other on an open column.</summary>
    public bool KingKill(int[,] position, int FromX, int FromY, int ToX, int ToY) =>
        rules.KeepsGeneralsApart(position, FromX, FromY, ToX, ToY);
}
