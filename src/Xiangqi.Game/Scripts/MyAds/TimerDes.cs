using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.MyAds;

/// <summary>Hides its object one second after each time it is shown.</summary>
public sealed class TimerDes : Component
{
    protected override void OnEnable() => CallLater(nameof(CloseMy), 1.0f);

    private void CloseMy() => SceneObject.SetActive(false);
}
