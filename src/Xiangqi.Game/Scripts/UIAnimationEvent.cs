using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// Relays the end-of-game screen's two animation events to static events, whose handlers are kept per
/// host: two games in one process hear only their own screen.
/// </summary>
public sealed class UIAnimationEvent : Component
{
    private static readonly HostEvent EndOver = new();

    private static readonly HostEvent EndWinner = new();

    public static event Action? OnMyAnimEventOver
    {
        add => EndOver.Add(value);
        remove => EndOver.Remove(value);
    }

    public static event Action? OnMyAnimEventWinner
    {
        add => EndWinner.Add(value);
        remove => EndWinner.Remove(value);
    }

    /// <summary>Bound to an animation event at the end of the screen's animation.</summary>
    public void AnimUIInteractionEndOver() => EndOver.Raise();

    /// <summary>Bound to an animation event at the end of the screen's animation.</summary>
    public void AnimUIInteractionEndWinner() => EndWinner.Raise();
}
