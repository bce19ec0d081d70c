namespace Xiangqi.Core;

/// <summary>How a game stands: not over, or won by one side.</summary>
public enum GameResult
{
    None,
    RedWon,
    BlackWon,
}
