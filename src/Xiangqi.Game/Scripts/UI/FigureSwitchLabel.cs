using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>Names the figure choice on its button: 棋子：立体 with figures, 棋子：平面 with plain discs.</summary>
public sealed class FigureSwitchLabel : Component
{
    public UIText? label;

    protected override void LateUpdate()
    {
        if (label is not null && FigureSwitch.Instance is { } figures)
        {
            label.Text = figures.ShowFigures ? "棋子：立体" : "棋子：平面";
        }
    }
}
