using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// What the board's play tells the player on the screen: the turn plate, the 将军！ banner and the
/// end-of-game screen. The UI manager is it; the play reaches it through <see cref="GameScreen.Current"/>,
/// so that the board knows nothing of the menus above it.
/// </summary>
public interface IGameScreen
{
    /// <summary>The turn plate's text.</summary>
    void ShowTip(string str);

    /// <summary>The 将军！ banner beside the board.</summary>
    void ShowCheck();

    /// <summary>The end of a game the rules ended, from the side <paramref name="playerRed"/>.</summary>
    void ShowGameEnd(GameStatus status, bool playerRed = true);

    /// <summary>The end of a game seen from one side, with the reason given.</summary>
    void ShowGameEndFor(bool playerRed, GameResult result, string reason);

    /// <summary>The end-of-game screen with 胜 or 败.</summary>
    void ShowWinnerUI(bool isWin, string str);
}

/// <summary>The screen of the current host's game, while there is one.</summary>
public static class GameScreen
{
    private static readonly HostLocal<IGameScreen> CurrentScreen = new();

    public static IGameScreen? Current
    {
        get => CurrentScreen.Value;
        set => CurrentScreen.Value = value;
    }
}
