using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Greys out the undo button while the computer thinks about its reply: an undo then would have no
/// reply to take back with the player's move, and the player would watch the video for nothing.
/// </summary>
public sealed class UndoButtonGate : Component
{
    protected override void Update()
    {
        if (GetComponent<UIButton>() is { } button && UIManager.Instance is { } ui)
        {
            button.Interactable = ui.CanUndoNow;
        }
    }
}
