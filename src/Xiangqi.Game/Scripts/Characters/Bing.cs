namespace Xiangqi.Game.Scripts.Characters;

/// <summary>The soldier's figure: now and then, every 5 to 20 seconds, it shows off its spear.</summary>
public sealed class Bing : Character
{
    protected override void Start()
    {
        base.Start();
        RandomAnimActionTimer(5f, 20f);
    }
}
