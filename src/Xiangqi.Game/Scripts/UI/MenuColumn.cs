using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Stacks a panel's buttons from the top, in their order, leaving out those hidden: a button that comes
/// and goes (继续上局) leaves no gap. The rows keep <see cref="step"/> apart while they fit between
/// <see cref="top"/> and <see cref="bottom"/> (the centres of the first and the lowest row), and close
/// up evenly when they do not.
/// </summary>
public sealed class MenuColumn : Component
{
    public UIRect[] rows = [];

    public float top;

    public float bottom;

    public float step;

    protected override void Update() => Arrange();

    protected override void LateUpdate() => Arrange();

    private void Arrange()
    {
        var shown = rows.Where(r => r.SceneObject.ActiveSelf).ToArray();
        var spacing = shown.Length > 1 ? Math.Min(step, (bottom - top) / (shown.Length - 1)) : step;
        for (var i = 0; i < shown.Length; i++)
        {
            var rect = shown[i];
            var size = rect.OffsetMax - rect.OffsetMin;
            rect.OffsetMin = new Vector2(-size.X / 2, top + (i * spacing) - (size.Y / 2));
            rect.OffsetMax = rect.OffsetMin + size;
        }
    }
}
