using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Game.Scripts.Characters;
using Xiangqi.Game.Scripts.Sound;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// What follows a change of the game's record, whoever made it (the player at the board, the computer,
/// the other side of a network game, an undo, the host's record): the selection is dropped, the turn tip
/// names the side to move, a capture strikes with the mover's figure and sound, a check plays its cue and
/// shows its banner, the end of the game shows its screen, and against the computer its turn begins when
/// due. It listens to the record the game follows, after the board's pieces have followed the change.
/// </summary>
internal sealed class TurnFlow(GameManager game)
{
    /// <summary>The tip after the player's capture by red at the board, in place of <see cref="ChessReseting.TurnTip"/>'s.</summary>
    public const string AfterRedCaptureTip = "黑色走";

    private GameRecord? record;

    /// <summary>Set while the player's click at the board makes its move (see <see cref="MakeAtTheBoard"/>).</summary>
    private bool atTheBoard;

    /// <summary>Follows <paramref name="next"/> from now on instead of the record followed before.</summary>
    public void Follow(GameRecord next)
    {
        if (record is not null)
        {
            record.MoveMade -= OnMoveMade;
            record.MoveTakenBack -= OnMoveTakenBack;
            record.GameEnded -= OnGameEnded;
        }

        record = next;
        next.MoveMade += OnMoveMade;
        next.MoveTakenBack += OnMoveTakenBack;
        next.GameEnded += OnGameEnded;
    }

    /// <summary>
    /// Makes the player's move clicked at the board through <paramref name="make"/>: a capture by red then
    /// reads <see cref="AfterRedCaptureTip"/> on the turn plate. Returns what <paramref name="make"/> does.
    /// </summary>
    public bool MakeAtTheBoard(Func<bool> make)
    {
        atTheBoard = true;
        try
        {
            return make();
        }
        finally
        {
            atTheBoard = false;
        }
    }

    /// <summary>
    /// Looks at the position the record has reached: a game the record's rules have ended shows its end;
    /// otherwise every piece that attacks a general plays the check cue, and a check shows the 将军！ banner.
    /// </summary>
    public void JudgePosition()
    {
        if (game.Record.IsOver)
        {
            ShowEnd(game.Record.Status);
            return;
        }

        var checks = game.checkmate.CountChecks();
        for (var i = 0; i < checks; i++)
        {
            AudioManager.instance?.PlayAudio(8);
        }

        if (checks > 0)
        {
            GameScreen.Current?.ShowCheck();
        }
    }

    private void OnMoveMade(Move move)
    {
        if (!game.HasBoard)
        {
            return;
        }

        game.DropSelection();
        if (move.IsCapture)
        {
            Strike(move);
        }

        if (game.Record.IsOver)
        {
            // The end shows when the record raises it, once every handler of the move has run.
            return;
        }

        GameScreen.Current?.ShowTip(atTheBoard && move.IsCapture && Pieces.IsRed(move.Piece) ? AfterRedCaptureTip : ChessReseting.TurnTip(game.Record.RedToMove));
        JudgePosition();
        game.ComputerTurn?.BeginIfDue();
    }

    private void OnMoveTakenBack(Move move)
    {
        if (!game.HasBoard)
        {
            return;
        }

        game.DropSelection();
        GameScreen.Current?.ShowTip(ChessReseting.TurnTip(game.Record.RedToMove));
    }

    private void OnGameEnded(GameResult result)
    {
        if (game.HasBoard)
        {
            ShowEnd(game.Record.Status);
        }
    }

    /// <summary>The capturing piece's figure strikes, with red's or black's sound.</summary>
    private void Strike(Move move)
    {
        RecordOnBoard.PieceOn(game.boardGrid[move.ToX, move.ToY])?.GetComponentInChildren<Character>()?.OnClickPlayAnim("attack");
        if (Pieces.IsRed(move.Piece))
        {
            game.WriteDebugLog("被吃掉了");
            AudioManager.instance?.PlayAttackAudio();
        }
        else
        {
            AudioManager.instance?.PlayAttack2Audio();
        }
    }

    /// <summary>
    /// The end of a game the record's rules ended: its screen, and the turn plate telling how it ended. A
    /// network game shows it from the player's side of the session, a taken general without a reason line.
    /// </summary>
    private void ShowEnd(GameStatus status)
    {
        var ui = GameScreen.Current;
        if (RemoteGame.OnBoard is { } remote)
        {
            ui?.ShowGameEndFor(remote.PlaysRed, status.Result, status.Reason == StatusReason.GeneralCaptured ? "" : GameEndText.ReasonOf(status));
        }
        else
        {
            ui?.ShowGameEnd(status, SeatOfTheCard(status.Result));
        }

        ui?.ShowTip(GameEndText.WinnerOf(status.Result));
        if (status.Result == GameResult.BlackWon)
        {
            game.WriteLog("黑色棋子胜利");
        }
    }

    /// <summary>
    /// The side the end screen speaks for: against the computer the player's, so that its seal reads 胜
    /// or 败 for them; between two players on one machine the winner's, so that a win reads 胜 whoever
    /// won, with the winner named under the seal.
    /// </summary>
    private bool SeatOfTheCard(GameResult result) =>
        game.chessPeople == 1 ? game.PlayerIsRed : result != GameResult.BlackWon;
}
