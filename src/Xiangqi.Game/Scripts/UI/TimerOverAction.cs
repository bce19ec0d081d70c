using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Acts a fixed time after it first becomes active: by default it hides its own object, so the object
/// shows for two seconds and then goes. The delay is scheduled once, at start-up.
/// </summary>
public class TimerOverActionBase : Component
{
    private readonly float timerOver = 2.0f;

    protected override void Start() => CallLater(nameof(TimerOverInteraction), timerOver);

    /// <summary>The action when the delay has passed.</summary>
    protected virtual void OverInteraction() => SceneObject.SetActive(false);

    private void TimerOverInteraction() => OverInteraction();
}
