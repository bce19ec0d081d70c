using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>Names the rule choice on its button: 规则：经典 or 规则：标准.</summary>
public sealed class RuleSwitchLabel : Component
{
    public UIText? label;

    protected override void LateUpdate()
    {
        if (label is not null && RuleSwitch.Instance is { } rules)
        {
            label.Text = RuleSwitch.LabelOf(rules.Rules);
        }
    }
}
