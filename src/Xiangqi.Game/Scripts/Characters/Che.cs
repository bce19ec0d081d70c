/*
 * Leaves pose, rest scale and animator lookup to the inherited start-up.
 */
namespace Xiangqi.Game.Scripts.Characters;

/// <summary>The chariot's figure.</summary>
public sealed class Che : Character
{
    protected override void Start()
    {
        base.Start();
    }
}
