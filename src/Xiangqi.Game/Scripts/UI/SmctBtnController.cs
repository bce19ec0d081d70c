using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// A button placed with its button component disabled and its label "Text" hidden: two seconds after
/// it first becomes active it turns usable and shows its label; the object itself stays visible.
/// </summary>
public sealed class SmctBtnController : TimerOverActionBase
{
    protected override void OverInteraction()
    {
        if (GetComponent<UIButton>() is { } button)
        {
            button.Enabled = true;
        }

        Transform.Find("Text")?.SceneObject.SetActive(true);
    }
}
