namespace Xiangqi.Core.RuleSets;

/// <summary>How a game stands: not over, won by one side, or drawn.</summary>
public enum GameResult
{
    None,
    RedWon,
    BlackWon,
    Draw,
}
