namespace Xiangqi.Game.Scripts.Characters;

/// <summary>The elephant's figure; its idle starts at a point of its own.</summary>
public sealed class Xiang : Character
{
    protected override void Start()
    {
        base.Start();
        RandomAnimActionSpeed(0.3f, 1.8f);
    }
}
