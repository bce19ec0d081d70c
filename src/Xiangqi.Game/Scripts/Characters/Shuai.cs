namespace Xiangqi.Game.Scripts.Characters;

/// <summary>The red general's figure; its idle starts at a point of its own.</summary>
public sealed class Shuai : Character
{
    protected override void Start()
    {
        base.Start();
        RandomAnimActionSpeed(0.3f, 1.8f);
    }
}
