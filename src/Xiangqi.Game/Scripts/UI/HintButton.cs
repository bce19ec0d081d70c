using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// The hint button's state: greyed while no hint can be asked for (the computer thinks, the game is
/// over, a hint is being searched), and named for its price: a video against the computer, free with two players.
/// </summary>
public sealed class HintButton : Component
{
    public const string FreeText = "提示";
    public const string PaidText = "提示（看视频）";

    public MoveHint? hint;

    public UIText? label;

    protected override void Update()
    {
        if (GetComponent<UIButton>() is { } button && hint is not null)
        {
            button.Interactable = hint.CanHintNow;
        }

        if (label is not null && GameManager.Instance is { } game)
        {
            label.Text = game.chessPeople == 1 ? PaidText : FreeText;
        }
    }
}
