using Xiangqi.Core;

namespace Xiangqi.Game;

/// <summary>
/// What the end-of-game screen says of a finished game: the seal, from red's side as the game has
/// always shown it (胜 red won, 败 black won, 和 drawn), and the reason the rules give, naming the side
/// it concerns. A taken general, the game's own ending, has no reason line: the seal says it all.
/// </summary>
public static class GameEndText
{
    public const string Won = "胜";
    public const string Lost = "败";
    public const string Drawn = "和";

    public static string SealOf(GameResult result) => result switch
    {
        GameResult.RedWon => Won,
        GameResult.BlackWon => Lost,
        GameResult.Draw => Drawn,
        _ => "",
    };

    public static string ReasonOf(GameStatus status)
    {
        var winner = status.Result == GameResult.RedWon ? "红方" : "黑方";
        var loser = status.Result == GameResult.RedWon ? "黑方" : "红方";
        return status.Reason switch
        {
            StatusReason.Checkmate => $"{winner}绝杀",
            StatusReason.Stalemate => $"{loser}被困毙",
            StatusReason.PerpetualCheck => $"{loser}长将判负",
            StatusReason.PerpetualChase => $"{loser}长捉判负",
            StatusReason.Repetition => "重复局面判和",
            StatusReason.SixtyMoves => "六十回合不吃子判和",
            _ => "",
        };
    }
}
