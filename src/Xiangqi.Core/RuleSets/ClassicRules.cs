using Xiangqi.Core.Boards;

namespace Xiangqi.Core.RuleSets;

/// <summary>
/// The game's own rules (<see cref="GameRules"/>): a move may leave one's own general attacked, and
/// the game ends only when a general is taken. Check is announced but does not restrict a move.
/// </summary>
internal sealed class ClassicRules : RuleSet
{
    [ThreadStatic]
    private static MoveGeneration? generation;

    [ThreadStatic]
    private static GameRules? rules;

    public override string Name => "classic";

    public override bool AllowsLeavingGeneralAttacked => true;

    private static GameRules Rules => rules ??= new GameRules();

    public override IReadOnlyList<Move> LegalMoves(int[,] position, bool redToMove) =>
        (generation ??= new MoveGeneration(Rules)).MovesOf(position, redToMove);

    public override bool IsInCheck(int[,] position, bool red) => Rules.IsInCheck(position, red);

    public override GameStatus Judge(int[,] position, bool redToMove, IReadOnlyList<Move> moves, IReadOnlyList<ulong> keys, int startHalfMoveClock = 0) =>
        GameRules.ResultOf(position) switch
        {
            GameResult.RedWon => GameStatus.WonBy(red: true, StatusReason.GeneralCaptured),
            GameResult.BlackWon => GameStatus.WonBy(red: false, StatusReason.GeneralCaptured),
            _ => IsInCheck(position, redToMove) ? GameStatus.Check : GameStatus.Ongoing,
        };
}
