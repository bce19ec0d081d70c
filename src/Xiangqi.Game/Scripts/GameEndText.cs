using Xiangqi.Core;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// What the screen says of a finished game: the seal of the end-of-game screen, from the player's side
/// (胜 the player's side won, 败 it lost, 和 drawn; with two players on one machine the winner's
/// side, so that a win reads 胜), the reason the rules give, naming the side it concerns (红方胜 · 吃将 for a taken general,
/// the game's own ending; 红方绝杀, 黑方长将判负 under the standard rules), and the line the turn plate
/// shows once the game is over (红方胜, 黑方胜, 和棋).
/// </summary>
public static class GameEndText
{
    public const string Won = "胜";
    public const string Lost = "败";
    public const string Drawn = "和";

    public static string SealOf(GameResult result, bool playerRed = true) => result switch
    {
        GameResult.RedWon => playerRed ? Won : Lost,
        GameResult.BlackWon => playerRed ? Lost : Won,
        GameResult.Draw => Drawn,
        _ => "",
    };

    public static string ReasonOf(GameStatus status)
    {
        var winner = status.Result == GameResult.RedWon ? "红方" : "黑方";
        var loser = status.Result == GameResult.RedWon ? "黑方" : "红方";
        return status.Reason switch
        {
            StatusReason.GeneralCaptured => $"{winner}胜 · 吃将",
            StatusReason.Checkmate => $"{winner}绝杀",
            StatusReason.Stalemate => $"{loser}被困毙",
            StatusReason.PerpetualCheck => $"{loser}长将判负",
            StatusReason.PerpetualChase => $"{loser}长捉判负",
            StatusReason.Repetition => "重复局面判和",
            StatusReason.SixtyMoves => "六十回合不吃子判和",
            StatusReason.Resignation => $"{loser}认输",
            StatusReason.DrawAgreed => "双方同意和棋",
            StatusReason.TimeForfeit => $"{loser}超时",
            _ => "",
        };
    }

    /// <summary>Who won, or that the game was drawn: the turn plate's line after the end, and the move list's when the rules give no reason.</summary>
    public static string WinnerOf(GameResult result) => result switch
    {
        GameResult.RedWon => "红方胜",
        GameResult.BlackWon => "黑方胜",
        GameResult.Draw => "和棋",
        _ => "",
    };

    /// <summary>What the turn plate says of <paramref name="record"/>: the side to move, or once it is over who won.</summary>
    public static string PlateOf(GameRecord record) =>
        record.IsOver ? WinnerOf(record.Result) : ChessReseting.TurnTip(record.RedToMove);
}
