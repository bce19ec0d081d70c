using Xiangqi.Core;
using Xiangqi.Core.Notation;

namespace Xiangqi.Game;

/// <summary>
/// Whether a position can be set up on the board scene and played from: no more pieces of a kind than
/// one set holds (the scene has one icon and figure for each piece of a set), and a game that is not
/// decided before its first move (both generals on the board).
/// </summary>
public static class PlayablePosition
{
    /// <summary>Why <paramref name="board"/> cannot be played from, or none when it can.</summary>
    public static string? Problem(int[,] board)
    {
        var set = Board.Start().Cast<int>().Where(Pieces.IsPiece).CountBy(code => code).ToDictionary();
        foreach (var (code, count) in board.Cast<int>().Where(Pieces.IsPiece).CountBy(code => code).OrderBy(p => p.Key))
        {
            var most = set.GetValueOrDefault(code);
            if (count > most)
            {
                return $"the position has {count} pieces '{Fen.PieceLetter(code)}', a set has {most}";
            }
        }

        foreach (var red in new[] { true, false })
        {
            if (!board.Cast<int>().Contains(Pieces.General(red)))
            {
                return $"the position has no {(red ? "red" : "black")} general";
            }
        }

        return null;
    }
}
