using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.MyAds;

/// <summary>A panel whose two buttons appear 1.5 seconds after the panel.</summary>
public sealed class JiaHunPanelUI : Component
{
    private SceneObject? showadsBtn;

    private SceneObject? closeadsBtn;

    /// <summary>Whether the buttons have appeared since the panel last showed.</summary>
    public bool ButtonsShown { get; private set; }

    /// <summary>The panel's two buttons (scene data).</summary>
    public void SetButtons(SceneObject show, SceneObject close)
    {
        showadsBtn = show;
        closeadsBtn = close;
    }

    protected override void OnEnable()
    {
        ButtonsShown = false;
        SetButtonsActive(false);
        CallLater(nameof(ShowAllBtns), 1.5f);
    }

    protected override void OnDisable()
    {
        ButtonsShown = false;
        SetButtonsActive(false);
    }

    private void ShowAllBtns()
    {
        ButtonsShown = true;
        SetButtonsActive(true);
    }

    private void SetButtonsActive(bool active)
    {
        showadsBtn?.SetActive(active);
        closeadsBtn?.SetActive(active);
    }
}
