using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>Colours the tip label after the side it names: red for red's turn, ink for black's.</summary>
public sealed class TurnIndicator : Component
{
    /// <summary>The inks of the two sides on the turn plate, which the clocks under the tip share.</summary>
    internal static readonly Color RedInk = new(170, 30, 24);
    internal static readonly Color BlackInk = new(30, 26, 24);
    private static readonly Color Neutral = new(90, 70, 50);

    public UIText? label;

    protected override void LateUpdate()
    {
        if (label is null)
        {
            return;
        }

        label.Color = label.Text switch
        {
            var t when t.StartsWith('红') => RedInk,
            var t when t.StartsWith('黑') => BlackInk,
            _ => Neutral,
        };
    }
}
