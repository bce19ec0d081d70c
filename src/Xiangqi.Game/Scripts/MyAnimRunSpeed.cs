using Xiangqi.Engine;
using Xiangqi.Engine.Animation;

namespace Xiangqi.Game.Scripts;

/// <summary>Gives every clip of the clip player on its object a playback speed of its own, between 0.5 and 1.</summary>
public sealed class MyAnimRunSpeed : Component
{
    private ClipPlayer? myanimation;

    protected override void Start()
    {
        myanimation = GetComponent<ClipPlayer>();
        if (myanimation is null)
        {
            return;
        }

        foreach (var state in myanimation.States)
        {
            state.Speed = Random.Range(0.5f, 1.0f);
        }
    }
}
