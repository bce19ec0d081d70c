using Xiangqi.Core.Boards;

namespace Xiangqi.Core.RuleSets;

/// <summary>
/// The rules a game is played under, as one object that move generation, the game record, perft and
/// the search ask: which moves are legal, whether a general is in check, how the game stands after
/// the moves made, and whether a move may leave the mover's own general attacked. Two sets exist:
/// <see cref="Classic"/>, the game's own, and <see cref="Standard"/>, as tournaments play. Both are
/// stateless and may be used from any thread.
/// </summary>
public abstract class RuleSet
{
    /// <summary>The game's own rules, the default everywhere.</summary>
    public static RuleSet Classic { get; } = new ClassicRules();

    /// <summary>The standard rules of xiangqi.</summary>
    public static RuleSet Standard { get; } = new StandardRules();

    public static IReadOnlyList<RuleSet> All { get; } = [Classic, Standard];

    /// <summary>The rule set's name on the command line and in the settings: "classic" or "standard".</summary>
    public abstract string Name { get; }

    /// <summary>
    /// Whether a move may leave the mover's general attacked, the one thing the search and perft ask
    /// besides the moves: if so the game ends by taking a general; if not, by having no legal move.
    /// </summary>
    public abstract bool AllowsLeavingGeneralAttacked { get; }

    /// <summary>The rule set of a name (case ignored), or none.</summary>
    public static RuleSet? Named(string name) =>
        All.FirstOrDefault(rules => string.Equals(rules.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Every legal move of the side (<paramref name="redToMove"/> true = red), in generation order.</summary>
    public abstract IReadOnlyList<Move> LegalMoves(int[,] position, bool redToMove);

    /// <summary>Whether the general of the side (<paramref name="red"/> true = red) is attacked.</summary>
    public abstract bool IsInCheck(int[,] position, bool red);

    /// <summary>
    /// How the game stands in <paramref name="position"/>, <paramref name="redToMove"/> to move, after
    /// <paramref name="moves"/> were made from the start; <paramref name="keys"/> holds the
    /// <see cref="PositionKey"/> of the start and of the position after each move (one more than moves);
    /// <paramref name="startHalfMoveClock"/> counts the moves since the last capture before the start.
    /// </summary>
    public abstract GameStatus Judge(int[,] position, bool redToMove, IReadOnlyList<Move> moves, IReadOnlyList<ulong> keys, int startHalfMoveClock = 0);

    public override string ToString() => Name;
}
