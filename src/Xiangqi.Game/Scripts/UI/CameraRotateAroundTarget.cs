using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Orbits the camera around a target while the pointer is dragged, keeps the line of sight between 10
/// and 40 degrees off straight down, and moves the camera nearer or farther along the orbit with a
/// zoom slider, which the wheel over the board moves too. Enabled by the UI manager when a game starts.
/// </summary>
public sealed class CameraRotateAroundTarget : Component
{
    /// <summary>The line of sight, as an angle from the up direction, stays strictly inside this band.</summary>
    public const float MinSightAngle = 140f;
    public const float MaxSightAngle = 170f;

    private const float MinLength = 0.00001f;

    /// <summary>How close to the band's edge, in degrees, a tilt that would cross it stops.</summary>
    private const float EdgeStep = 0.25f;

    /// <summary>How much farther than the slider asks the search for a view that keeps the board clear may look.</summary>
    private const float FitSearchReach = 6000f;

    public SceneObject? target;

    public UISlider? slider;

    /// <summary>Degrees of turn per unit of pointer movement, for both axes.</summary>
    public float sensitivity = 10f;

    /// <summary>Distance per unit of a positive slider value.</summary>
    public float maxPushDistance = 10f;

    /// <summary>Distance per unit of a negative slider value.</summary>
    public float maxPullDistance = 10f;

    /// <summary>When set, only a drag it lets turn the view does (not one that carries a piece or began on a panel).</summary>
    public PieceDrag? gesture;

    /// <summary>Slider units one notch of the wheel over the board moves the zoom; 0 leaves the wheel alone.</summary>
    public float wheelStep;

    /// <summary>When set, the zoom never brings the camera so near that the board reaches a panel.</summary>
    public ScreenLayout? framing;

    private Vector3 initialPosition = new(799, 2044, -1020);

    /// <summary>The start pose seen from red's side; black's is the same pose turned half round the target.</summary>
    private Vector3 redSidePosition = new(799, 2044, -1020);

    private bool started;

    private Vector3 offset = Vector3.Zero;

    private int noRotateLayer;

    /// <summary>Set when the pointer went down over the layer that blocks rotation; cleared when it is released.</summary>
    private bool pressedOnNoRotateLayer;

    /// <summary>The orbit vector: camera position minus target position, without the zoom.</summary>
    public Vector3 Offset => offset;

    private Vector3 TargetPosition => target?.Transform.Position ?? Vector3.Zero;

    protected override void Start()
    {
        Transform.Position = initialPosition;
        offset = Transform.Position - TargetPosition;
        slider?.OnValueChanged.AddListener(OnSliderValueChanged);
        Transform.LookAt(TargetPosition);
        noRotateLayer = Layers.NameToLayer("slider");
        started = true;
    }

    /// <summary>The camera's start position: red's side, or turned half round the board's centre to black's.</summary>
    public Vector3 StartPosition => initialPosition;

    /// <summary>
    /// Puts the start pose on the player's side: <paramref name="red"/> near the camera, or black's,
    /// the pose turned 180° about the vertical through the target. When the side changes on a camera
    /// already orbiting, the view goes to the new start; otherwise the orbit stays as the player left it.
    /// </summary>
    public void FaceSide(bool red)
    {
        var target = TargetPosition;
        var wanted = red ? redSidePosition : target + Vector3.Transform(redSidePosition - target, Rotations.AngleAxis(180f, Vector3.UnitY));
        if (Vector3.Distance(wanted, initialPosition) < 0.01f)
        {
            return;
        }

        initialPosition = wanted;
        if (started)
        {
            ResetView();
        }
    }

    protected override void OnDestroy() => slider?.OnValueChanged.RemoveListener(OnSliderValueChanged);

    protected override void LateUpdate()
    {
        var input = Host.Input;
        if (input.PressedThisFrame)
        {
            pressedOnNoRotateLayer = IsPointerOverNoRotateLayer();
        }

        if (!IsPointerOverNoRotateLayer() && IsDragging(input))
        {
            RotateCamera();
        }

        if (!input.IsDown)
        {
            pressedOnNoRotateLayer = false;
        }

        ZoomByWheel(input);
        AdjustCameraDistance();
    }

    private bool IsPointerOverNoRotateLayer()
    {
        foreach (var hit in Host.Ui.RaycastAll(Host.Input.Position))
        {
            if (hit.Layer == noRotateLayer)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The primary button is held down and was already down before this frame. The frame of a press is
    /// no part of a drag: a touch or a scripted click puts the pointer where it presses, and that jump is
    /// no turn of the view. A drag that began on the zoom slider's layer stays the slider's until release,
    /// even when the pointer slips off the slider.
    /// </summary>
    private bool IsDragging(PointerInput input) =>
        input.IsDown && !input.PressedThisFrame && !pressedOnNoRotateLayer && (gesture is null || gesture.TurnsView);

    /// <summary>
    /// The wheel over the board moves the zoom slider, a turn away from the user bringing the camera
    /// nearer, within the slider's bounds; over a panel (the move list scrolls with it) it does nothing
    /// here. It steps from the zoom the view shows and stops where the view stops coming nearer (the
    /// board at the panels), so every notch back out moves the view at once.
    /// </summary>
    private void ZoomByWheel(PointerInput input)
    {
        if (input.Wheel == 0 || wheelStep == 0 || slider is null || !slider.Interactable || IsPointerOverScreenPanel())
        {
            return;
        }

        var wanted = Math.Clamp(ShownZoom(slider.Value) - (input.Wheel * wheelStep), slider.Min, slider.Max);
        slider.Value = MathF.Min(MathF.Max(wanted, ShownZoom(wanted)), slider.Max);
    }

    /// <summary>The slider value whose zoom the view shows when the slider stands at <paramref name="value"/>: nearer than the panels allow it does not come.</summary>
    private float ShownZoom(float value)
    {
        var unit = UnitOrZero(offset);
        if (framing is null || unit == Vector3.Zero)
        {
            return value;
        }

        var along = NearestFit(unit, value * (value > 0 ? maxPushDistance : maxPullDistance));
        var d = along > 0 ? maxPushDistance : maxPullDistance;
        return d == 0 ? value : along / d;
    }

    private bool IsPointerOverScreenPanel() => Host.Ui.RaycastAll(Host.Input.Position) is [{ OnWorldCanvas: false }, ..];

    private void RotateCamera()
    {
        var h = Host.Input.GetAxis("Mouse X") * sensitivity;
        var v = Host.Input.GetAxis("Mouse Y");

        var o1 = Vector3.Transform(offset, Rotations.AngleAxis(h, Vector3.UnitY));
        var across = Vector3.Cross(UnitOrZero(o1), Vector3.UnitY);
        // Straight above or below the target there is no axis across the line of sight: no tilt.
        offset = across.Length() <= MinLength ? o1 : Tilted(o1, across, -v * sensitivity);

        Transform.Position = TargetPosition + offset;
        Transform.LookAt(TargetPosition);
    }

    /// <summary>
    /// <paramref name="orbit"/> tilted by <paramref name="degrees"/> about <paramref name="across"/>. A tilt
    /// that would leave the band stops at its edge, so a quick drag toward the edge still brings the view
    /// there instead of doing nothing; an orbit already outside the band tilts only when the whole tilt
    /// lands inside it.
    /// </summary>
    private static Vector3 Tilted(Vector3 orbit, Vector3 across, float degrees)
    {
        var whole = Vector3.Transform(orbit, Rotations.AngleAxis(degrees, across));
        if (InBand(whole) || !InBand(orbit))
        {
            return InBand(whole) ? whole : orbit;
        }

        // Walk toward the edge in small steps and keep the last one inside the band.
        var steps = (int)MathF.Ceiling(MathF.Abs(degrees) / EdgeStep);
        var kept = orbit;
        for (var k = 1; k <= steps; k++)
        {
            var candidate = Vector3.Transform(orbit, Rotations.AngleAxis(degrees * k / steps, across));
            if (!InBand(candidate))
            {
                break;
            }

            kept = candidate;
        }

        return kept;
    }

    /// <summary>The line of sight from the camera to the target lies strictly inside the band.</summary>
    private static bool InBand(Vector3 orbit)
    {
        var sight = Rotations.Angle(Vector3.UnitY, -orbit);
        return sight > MinSightAngle && sight < MaxSightAngle;
    }

    /// <summary>Back to the start view: the start position, looking at the target, the zoom slider in the middle.</summary>
    public void ResetView()
    {
        offset = initialPosition - TargetPosition;
        slider?.SetValueWithoutNotify(0);
        Transform.Position = initialPosition;
        Transform.LookAt(TargetPosition);
        AdjustCameraDistance();
    }

    /// <summary>
    /// The start view exactly, the zoom slider in the middle: the camera at rest behind the menus, where
    /// no panel of a game stands beside the board to keep it clear of.
    /// </summary>
    public void StandAtStart()
    {
        offset = initialPosition - TargetPosition;
        slider?.SetValueWithoutNotify(0);
        Transform.Position = initialPosition;
        Transform.LookAt(TargetPosition);
    }

    private void AdjustCameraDistance()
    {
        var s = slider?.Value ?? 0f;
        var d = s > 0 ? maxPushDistance : maxPullDistance;
        var unit = UnitOrZero(offset);
        var along = framing is null ? s * d : NearestFit(unit, s * d);
        Transform.Position = TargetPosition + offset + (unit * along);
    }

    /// <summary>The zoom the slider asks for, or as little farther out as keeps the whole board clear of the panels.</summary>
    private float NearestFit(Vector3 unit, float along)
    {
        bool Fits(float a) => framing!.Fits(TargetPosition + offset + (unit * a), TargetPosition);
        if (unit == Vector3.Zero || Fits(along))
        {
            return along;
        }

        var near = along;
        var far = along + FitSearchReach;
        if (!Fits(far))
        {
            return far;
        }

        // Nearer is larger on the screen: halve the span between a view that does not fit and one that does.
        for (var i = 0; i < 20; i++)
        {
            var middle = (near + far) / 2;
            if (Fits(middle))
            {
                far = middle;
            }
            else
            {
                near = middle;
            }
        }

        return far;
    }

    private void OnSliderValueChanged(float value) => AdjustCameraDistance();

    private static Vector3 UnitOrZero(Vector3 v) => v.Length() > MinLength ? Vector3.Normalize(v) : Vector3.Zero;
}
