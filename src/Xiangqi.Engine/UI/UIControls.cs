namespace Xiangqi.Engine.UI;

/// <summary>A clickable control; its graphic is the image or text on the same object.</summary>
public sealed class UIButton : Component
{
    public UIEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// On a world canvas, the button takes the pointer even where a 3D model stands in front of it:
    /// a target the player is meant to hit wins over the figure of something standing nearer.
    /// </summary>
    public bool WinsOverModels { get; set; }

    /// <summary>
    /// The key Escape clicks this button: a dialog's close, a panel's way back. Of several such
    /// buttons on screen the topmost one the pointer could reach takes the key.
    /// </summary>
    public bool ClickedByEscape { get; set; }

    /// <summary>Set by the host while the pointer is over the button, for drawing.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Set by the host while the button is held down, for drawing.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as the pointer would: only when usable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    protected internal override void AfterCopy()
    {
        // The copier maps the event's bindings; listeners added at run time stay with the original.
        IsHovered = false;
        IsPressed = false;
    }
}

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class UISlider : Component
{
    private float value;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public Color TrackColor { get; set; } = new(40, 30, 20, 200);

    public Color FillColor { get; set; } = new(220, 170, 80);

    public Color KnobColor { get; set; } = new(250, 240, 220);

    public float Value
    {
        get => value;
        set
        {
            var clamped = Math.Clamp(value, Min, Max);
            if (clamped == this.value)
            {
                return;
            }

            this.value = clamped;
            OnValueChanged.Invoke(clamped);
        }
    }

    /// <summary>Where the value lies between the bounds, 0 to 1.</summary>
    public float Normalized => Max > Min ? (value - Min) / (Max - Min) : 0f;

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v) => value = Math.Clamp(v, Min, Max);

    protected internal override void AfterCopy() => OnValueChanged = new UIEvent<float>();
}
