using Xiangqi.Core;

namespace Xiangqi.Game;

/// <summary>
/// Looks at the game after a move: a general taken (the record's result) ends the game; otherwise
/// every piece that attacks a general on the board plays the check cue.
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

    /// <summary>The game's end as the record has it (a general taken), else the check cue of every attacker.</summary>
    public void JudgeIfCheckmate()
    {
        GetKingPosition();
        var result = gameManager.Record.Result;
        // The end screen speaks for the player: against the computer the side chosen, with two players red.
        if (result == GameResult.RedWon)
        {
            uiManager?.ShowWinnerUI(true, gameManager.PlayerIsRed ? "胜" : "败");
            gameManager.gameOver = true;
            return;
        }

        if (result == GameResult.BlackWon)
        {
            uiManager?.ShowWinnerUI(true, gameManager.PlayerIsRed ? "败" : "胜");
            gameManager.WriteLog("黑色棋子胜利");
            gameManager.gameOver = true;
            return;
        }

        var checks = rules.CountCheckingPieces(gameManager.chessBoard, (jiangX, jiangY), (shuaiX, shuaiY));
        for (var i = 0; i < checks; i++)
        {
            AudioManager.instance?.PlayAudio(8);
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
