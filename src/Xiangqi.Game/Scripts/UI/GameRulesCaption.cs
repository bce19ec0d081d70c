using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// The caption over the turn tip in the game panel: 当前回合, and under the standard rules the rules the
/// game is played under, since the switch in the menus only chooses the rules of the next game.
/// </summary>
public sealed class GameRulesCaption : Component
{
    public const string Plain = "当前回合";
    public const string Standard = "当前回合 · 标准规则";

    public UIText? label;

    protected override void LateUpdate()
    {
        if (label is not null && GameManager.Instance is { } game)
        {
            label.Text = game.Record.Rules == RuleSet.Standard ? Standard : Plain;
        }
    }
}
