using Xiangqi.Core.RuleSets;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The game-end test after a move: the end the record's rules give (a general taken under the game's
/// own rules; checkmate, stalemate, perpetual check or chase, a repetition or the move limit under the
/// standard rules) shows its screen, otherwise every piece that attacks a general plays the check cue
/// (see <see cref="TurnFlow.JudgePosition"/>). It keeps where each general was last seen.
/// </summary>
public sealed class Checkmate
{
    private readonly GameManager gameManager;
    private readonly GameRules rules = new();

    public int jiangX;
    public int jiangY;
    public int shuaiX;
    public int shuaiY;

    public Checkmate()
    {
        gameManager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
    }

    /// <summary>The game's end as the record has it, else the check cue of every attacker.</summary>
    public void JudgeIfCheckmate() => gameManager.TurnFlow.JudgePosition();

    /// <summary>How many pieces attack a general on the board, the generals found where they were last seen.</summary>
    internal int CountChecks()
    {
        GetKingPosition();
        return rules.CountCheckingPieces(gameManager.chessBoard, (jiangX, jiangY), (shuaiX, shuaiY));
    }

    /// <summary>Updates where each general was last seen in its palace.</summary>
    private void GetKingPosition()
    {
        var board = gameManager.chessBoard;
        if (GameRules.FindGeneral(board, red: false) is { } black)
        {
            (jiangX, jiangY) = black;
        }

        if (GameRules.FindGeneral(board, red: true) is { } red)
        {
            (shuaiX, shuaiY) = red;
        }
    }
}
