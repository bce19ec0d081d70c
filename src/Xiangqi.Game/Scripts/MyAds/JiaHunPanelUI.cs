using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>A panel whose two buttons appear 1.5 seconds after the panel.</summary>
public sealed class JiaHunPanelUI : Component
{
    private SceneObject? showadsBtn;

    private SceneObject? closeadsBtn;

    /// <summary>The panel's two buttons (scene data).</summary>
    public void SetButtons(SceneObject show, SceneObject close)
    {
        showadsBtn = show;
        closeadsBtn = close;
    }

    protected override void OnEnable()
    {
        SetButtonsActive(false);
        CallLater(nameof(ShowAllBtns), 1.5f);
    }

    protected override void OnDisable() => SetButtonsActive(false);

    private void ShowAllBtns() => SetButtonsActive(true);

    private void SetButtonsActive(bool active)
    {
        showadsBtn?.SetActive(active);
        closeadsBtn?.SetActive(active);
    }
}
