using Xiangqi.Core.Boards;

namespace Xiangqi.Core.RuleSets;

/// <summary>
/// What a move chases under the standard rules, as tournaments judge it. A chase is a threat the move
/// makes: an attack on an enemy piece that did not stand before the move, by the moved piece from its
/// new cell or by a piece whose attack the move let through (a line opened, a horse's leg freed, a
/// cannon's screen set). An attack that stood all along, by a piece that did not move or by a chariot or
/// cannon that only moved along its line of attack, chases nothing. Of the new threats, a piece is chased
/// when it may be chased (any but a general and a soldier that has not crossed the river), the attacker
/// can take it legally, and either it is unprotected (no legal recapture on its cell after the capture)
/// or it is worth more than its attacker by kind: a chariot attacked by a horse or a cannon, or a
/// chariot, horse or cannon attacked by an advisor or an elephant. Two pieces of the same kind attacking
/// each other chase nothing, unless the attacked one cannot take back.
/// Pieces are named as <see cref="Repetition"/> names them, so a chased piece is followed as it moves.
/// </summary>
internal static class Chase
{
    private const int Cells = Board.Rows * Board.Columns;

    /// <summary>
    /// Every attack of the side <paramref name="red"/> by its pieces' own movement, the mover's general's
    /// safety aside, as an attacker's name times <see cref="Cells"/> plus the attacked piece's name.
    /// </summary>
    public static HashSet<int> Attacks(int[,] board, int[,] names, bool red)
    {
        var attacks = new HashSet<int>();
        foreach (var capture in RuleSet.Classic.LegalMoves(board, red))
        {
            if (capture.IsCapture)
            {
                attacks.Add(Pair(names[capture.FromX, capture.FromY], names[capture.ToX, capture.ToY]));
            }
        }

        return attacks;
    }

    /// <summary>
    /// The names of the enemy pieces that the move of the side <paramref name="red"/>, just made on
    /// <paramref name="board"/>, chases; <paramref name="standing"/> holds the side's
    /// <see cref="Attacks"/> before the move. With <paramref name="among"/>, only those among them.
    /// </summary>
    public static HashSet<int> Chased(RuleSet rules, int[,] board, int[,] names, bool red, HashSet<int> standing, HashSet<int>? among = null)
    {
        var chased = new HashSet<int>();
        foreach (var capture in RuleSet.Classic.LegalMoves(board, red))
        {
            if (!capture.IsCapture || !CanBeChased(capture.Captured, capture.ToX))
            {
                continue;
            }

            var target = names[capture.ToX, capture.ToY];
            if (chased.Contains(target) || (among is not null && !among.Contains(target))
                || standing.Contains(Pair(names[capture.FromX, capture.FromY], target)))
            {
                continue;
            }

            if (IsLegal(rules, board, capture) && Threatens(rules, board, capture))
            {
                chased.Add(target);
            }
        }

        return chased;
    }

    /// <summary>Whether the new attack of <paramref name="capture"/> is a chase of the piece it would take.</summary>
    private static bool Threatens(RuleSet rules, int[,] board, Move capture)
    {
        var (attacker, target) = (Kind(capture.Piece), Kind(capture.Captured));
        if (attacker == target)
        {
            return !CanTakeBack(rules, board, capture);
        }

        return OutranksAttacker(attacker, target) || !IsProtected(rules, board, capture);
    }

    /// <summary>Pieces chased even when protected: a chariot by a horse or a cannon; a chariot, horse or cannon by an advisor or an elephant.</summary>
    private static bool OutranksAttacker(int attacker, int target) => attacker switch
    {
        Pieces.BlackHorse or Pieces.BlackCannon => target == Pieces.BlackChariot,
        Pieces.BlackAdvisor or Pieces.BlackElephant => target is Pieces.BlackChariot or Pieces.BlackHorse or Pieces.BlackCannon,
        _ => false,
    };

    /// <summary>Whether the attacked piece, its side to move, can legally take its attacker.</summary>
    private static bool CanTakeBack(RuleSet rules, int[,] board, Move capture) =>
        rules.LegalMoves(board, !Pieces.IsRed(capture.Piece))
            .Any(m => m.FromX == capture.ToX && m.FromY == capture.ToY && m.ToX == capture.FromX && m.ToY == capture.FromY);

    /// <summary>Whether, after the capture, the attacked side has a legal move back onto the cell (a pinned protector, or a general the facing generals hold back, protects nothing).</summary>
    private static bool IsProtected(RuleSet rules, int[,] board, Move capture)
    {
        capture.PlayOn(board);
        var recaptured = rules.LegalMoves(board, !Pieces.IsRed(capture.Piece)).Any(m => m.ToX == capture.ToX && m.ToY == capture.ToY);
        capture.TakeBackOn(board);
        return recaptured;
    }

    /// <summary>Whether the capture leaves its own general unattacked: a pinned attacker threatens nothing.</summary>
    private static bool IsLegal(RuleSet rules, int[,] board, Move capture)
    {
        capture.PlayOn(board);
        var legal = !rules.IsInCheck(board, Pieces.IsRed(capture.Piece));
        capture.TakeBackOn(board);
        return legal;
    }

    private static bool CanBeChased(int code, int row) => code switch
    {
        Pieces.BlackGeneral or Pieces.RedGeneral => false,
        Pieces.BlackSoldier => row >= 5,
        Pieces.RedSoldier => row <= 4,
        _ => true,
    };

    /// <summary>The black code of the piece's kind.</summary>
    private static int Kind(int code) => Pieces.IsRed(code) ? code - Pieces.RedOffset : code;

    private static int Pair(int attacker, int target) => (attacker * Cells) + target;
}
