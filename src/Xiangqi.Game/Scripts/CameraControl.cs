using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// A plain zoom: moves its object along its own view direction, from where it stood at start, by the
/// slider's value times a distance per unit. The result depends on the value only, not on earlier moves.
/// </summary>
public sealed class CameraControl : Component
{
    private UISlider? slider;

    /// <summary>Distance per unit of a positive slider value.</summary>
    public float maxPushDistance = 10f;

    /// <summary>Distance per unit of a negative slider value.</summary>
    public float maxPullDistance = 10f;

    private Vector3 initialPosition = Vector3.Zero;

    /// <summary>The zoom slider (scene data).</summary>
    public UISlider? Slider
    {
        get => slider;
        set => slider = value;
    }

    protected override void Start()
    {
        initialPosition = Transform.Position;
        slider?.OnValueChanged.AddListener(OnSliderValueChanged);
    }

    protected override void OnDestroy() => slider?.OnValueChanged.RemoveListener(OnSliderValueChanged);

    private void OnSliderValueChanged(float value)
    {
        var d = value > 0 ? maxPushDistance : maxPullDistance;
        Transform.Position = initialPosition + (Transform.Forward * (value * d));
    }
}
