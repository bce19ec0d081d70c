namespace Xiangqi.Game.Scripts.Characters;

/// <summary>The black general's figure, the first emperor.</summary>
public sealed class QinHuang : Character
{
    protected override void Start()
    {
        base.Start();
    }
}
