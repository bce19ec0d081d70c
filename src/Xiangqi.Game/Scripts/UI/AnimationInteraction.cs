using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>Bound to an animation event (and to buttons that skip the animation): opens the loading scene.</summary>
public class AnimationInteraction : Component
{
    /// <summary>Bound to the last event of an intro animation.</summary>
    public void MyAnimEvent() => AnimUIInteraction();

    /// <summary>What the event does: load the scene "loading".</summary>
    protected virtual void AnimUIInteraction() => Host.LoadScene("loading");
}
