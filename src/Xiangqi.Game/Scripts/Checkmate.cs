using Xiangqi.Core.RuleSets;

namespace Xiangqi.Game;

/// <summary>
/// Looks at the game after a move: the end the record's rules give (a general taken under the game's
/// own rules; checkmate, stalemate, perpetual check or chase, a repetition or the move limit under the
/// standard rules) ends the game with its screen and the result on the turn plate; otherwise every
/// piece that attacks a general on the board plays the check cue, and a check shows the 将军！ banner.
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

    /// <summary>
    /// The side the end screen speaks for: against the computer the player's, so that its seal reads 胜
    /// or 败 for them; between two players on one machine the winner's, so that a win reads 胜 whoever
    /// won, with the winner named under the seal.
    /// </summary>
    private bool SeatOfTheCard(GameResult result) =>
        gameManager.chessPeople == 1 ? gameManager.PlayerIsRed : result != GameResult.BlackWon;

    /// <summary>The game's end as the record has it, else the check cue of every attacker.</summary>
    public void JudgeIfCheckmate()
    {
        GetKingPosition();
        var status = gameManager.Record.Status;
        if (status.IsOver)
        {
            uiManager?.ShowGameEnd(status, SeatOfTheCard(status.Result));
            // The turn plate names no side to move any more: it tells how the game ended.
            uiManager?.ShowTip(GameEndText.WinnerOf(status.Result));

            if (status.Result == GameResult.BlackWon)
            {
                gameManager.WriteLog("黑色棋子胜利");
            }

            gameManager.gameOver = true;
            return;
        }

        var checks = rules.CountCheckingPieces(gameManager.chessBoard, (jiangX, jiangY), (shuaiX, shuaiY));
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
