using Xiangqi.Core;

namespace Xiangqi.Game;

/// <summary>
/// Looks at the live board after a move: a captured general ends the game; otherwise every piece
/// that attacks a general plays the check cue, and a check shows the 将军！ banner.
/// </summary>
public sealed class Checkmate
{
    private readonly GameManager gameManager;
    private readonly UIManager? uiManager;
    private readonly GameRules rules = new();

    public int jiangX;
    public int jiangY;
    public int shuaiX;
    public int shuaiY;

    public Checkmate()
    {
        gameManager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
        uiManager = UIManager.Instance;
    }

    public void JudgeIfCheckmate()
    {
        GetKingPosition();
        var board = gameManager.chessBoard;
        if (board[jiangX, jiangY] != Pieces.BlackGeneral)
        {
            uiManager?.ShowWinnerUI(true, "胜");
            gameManager.gameOver = true;
            return;
        }

        if (board[shuaiX, shuaiY] != Pieces.RedGeneral)
        {
            uiManager?.ShowWinnerUI(true, "败");
            gameManager.WriteLog("黑色棋子胜利");
            gameManager.gameOver = true;
            return;
        }

        var checks = rules.CountCheckingPieces(board, (jiangX, jiangY), (shuaiX, shuaiY));
        for (var i = 0; i < checks; i++)
        {
            AudioManager.instance?.PlayAudio(8);
        }

        if (checks > 0)
        {
            uiManager?.ShowCheck();
        }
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
