using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>Relays the end-of-game screen's two animation events to static events.</summary>
public sealed class UIAnimationEvent : Component
{
    public static event Action? OnMyAnimEventOver;

    public static event Action? OnMyAnimEventWinner;

    /// <summary>Bound to an animation event at the end of the screen's animation.</summary>
    public void AnimUIInteractionEndOver() => OnMyAnimEventOver?.Invoke();

    /// <summary>Bound to an animation event at the end of the screen's animation.</summary>
    public void AnimUIInteractionEndWinner() => OnMyAnimEventWinner?.Invoke();
}
