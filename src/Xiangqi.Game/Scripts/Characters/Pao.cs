/*
 * Uses the inherited start-up alone, starting no idle offset or timer itself.
 */
namespace Xiangqi.Game.Scripts.Characters;

/// <summary>The cannon's figure.</summary>
public sealed class Pao : Character
{
    protected override void Start()
    {
        base.Start();
    }
}
