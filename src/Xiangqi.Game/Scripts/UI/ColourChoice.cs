using Xiangqi.Core.Clocks;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// After the level of a game against the computer, the side the player takes: 执红 (red, moving first,
/// as before) or 执黑 (black: the computer opens). The level's point is checked when the level is
/// chosen and spent once, when the side is, by <see cref="UIManager.LevelOption"/>, against the count on
/// disk (another game on the same settings may have spent it meanwhile). A level chosen
/// without a point waits while the points tip offers a video: the point it brings goes on to the
/// choice of side for that level.
/// </summary>
public sealed class ColourChoice : Component
{
    /// <summary>The level panel and the panel of the two sides (scene data).</summary>
    public SceneObject? levelPanel;

    public SceneObject? colourPanel;

    private int level;

    /// <summary>The level chosen without a point, while the points tip is open for it; 0 for none.</summary>
    private int awaitedLevel;

    /// <summary>The level chosen, waiting for the side.</summary>
    public int ChosenLevel => level;

    /// <summary>A level button: without a point the points tip shows; with one the choice of side follows.</summary>
    public void ChooseLevel(int Level)
    {
        var ui = UIManager.Instance;
        ui?.OnClickBtnAll();
        if (FindObjectOfType<MyGameUI>() is not { } points || !points.CheckScore())
        {
            awaitedLevel = Level;
            ui?.PointsTip?.SetActive(true);
            return;
        }

        ShowSides(Level);
    }

    /// <summary>A point was earned: the level that waited for it goes on to the choice of side, if the levels are still on screen.</summary>
    public void PointEarned()
    {
        var waited = awaitedLevel;
        awaitedLevel = 0;
        if (waited > 0 && levelPanel is { ActiveInHierarchy: true } && FindObjectOfType<MyGameUI>() is { } points && points.CheckScore())
        {
            ShowSides(waited);
        }
    }

    /// <summary>The points tip was closed without a video: no level waits any more.</summary>
    public void ForgetAwaitedLevel() => awaitedLevel = 0;

    private void ShowSides(int chosen)
    {
        level = chosen;
        levelPanel?.SetActive(false);
        colourPanel?.SetActive(true);
    }

    public void PlayRed() => Play(red: true);

    public void PlayBlack() => Play(red: false);

    /// <summary>From the choice of side back to the levels.</summary>
    public void BackToLevels()
    {
        colourPanel?.SetActive(false);
        levelPanel?.SetActive(true);
    }

    private void Play(bool red)
    {
        if (UIManager.Instance is { } ui)
        {
            // The button's click sounds here when the choice of time follows; else the level's start sounds it.
            if (ui.clockChoice is not null)
            {
                ui.OnClickBtnAll();
            }

            ui.AskTimeControl(colourPanel, control => Start(red, control));
        }
    }

    private void Start(bool red, TimeControl control)
    {
        UIManager.Instance?.SetNextTimeControl(control);
        // The level panel comes back under the menus; starting the game hides the whole menu.
        BackToLevels();
        if (GameManager.Instance is { } game)
        {
            game.playerRed = red;
        }

        UIManager.Instance?.LevelOption(level);
        // The point was gone when it came to be spent (another game on these settings took it): the
        // points tip is open, and a video's point goes on to this level as for a level chosen without one.
        if (UIManager.Instance?.PointsTip is { ActiveSelf: true })
        {
            awaitedLevel = level;
        }
    }
}
