namespace Xiangqi.Game;

/// <summary>
/// Looks at the live board after a move: a captured general ends the game; otherwise every piece
/// that attacks a general plays the check cue.
/// </summary>
public sealed class Checkmate
{
    private readonly GameManager gameManager;
    private readonly UIManager? uiManager;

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
        if (board[jiangX, jiangY] != 1)
        {
            uiManager?.ShowWinnerUI(true, "胜");
            gameManager.gameOver = true;
            return;
        }

        if (board[shuaiX, shuaiY] != 8)
        {
            uiManager?.ShowWinnerUI(true, "败");
            gameManager.WriteLog("黑色棋子胜利");
            gameManager.gameOver = true;
            return;
        }

        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                var (targetX, targetY) = board[row, column] switch
                {
                    2 or 3 or 4 or 7 => (shuaiX, shuaiY),
                    9 or 10 or 11 or 14 => (jiangX, jiangY),
                    _ => (-1, -1),
                };
                if (targetX >= 0 && gameManager.rules.IsValidMove(board, row, column, targetX, targetY))
                {
                    AudioManager.instance?.PlayAudio(8);
                }
            }
        }
    }

    /// <summary>Updates where each general was last seen in its palace.</summary>
    private void GetKingPosition()
    {
        var board = gameManager.chessBoard;
        for (var row = 0; row <= 2; row++)
        {
            for (var column = 3; column <= 5; column++)
            {
                if (board[row, column] == 1)
                {
                    (jiangX, jiangY) = (row, column);
                }
            }
        }

        for (var row = 7; row <= 9; row++)
        {
            for (var column = 3; column <= 5; column++)
            {
                if (board[row, column] == 8)
                {
                    (shuaiX, shuaiY) = (row, column);
                }
            }
        }
    }
}
