/*
 * Checks the two camera zooms: the orbit camera, which a drag turns and a slider moves nearer or
 * farther, and the plain zoom, which slides along its own line of sight. OrbitRig builds a small
 * scene with target, slider and camera, and steps it until presses can reach the slider. Tests
 * then set the pointer or slider, step the host and compare the orbit's Offset with the camera's
 * position. Offset holds the turn and tilt without the zoom, so a pure zoom must leave it
 * unchanged. Sight and Heading split that offset into tilt and turn.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game.Presentation;

public sealed class OrbitCameraTests
{
    private const float Frame = 1f / 60f;
    private static readonly Vector3 TargetPosition = new(799, 0, 0);
    /// <summary>
    /// Points from the target to the camera: (0, 2044, -1020), about 2284 units long. Its X is
    /// zero, so a turn to either side shows in the sign of X.
    /// </summary>
    private static readonly Vector3 StartOffset = new Vector3(799, 2044, -1020) - TargetPosition;

    /// <summary>A free spot of the screen, away from the zoom slider.</summary>
    private static readonly Vector2 Open = new(400, 400);

    [Fact]
    public void At_start_the_camera_sits_at_its_initial_position_looking_at_the_target()
    {
        var rig = new OrbitRig();
        Assert.Equal(StartOffset, rig.Orbit.Offset);
        Assert.Equal(TargetPosition + StartOffset, rig.Camera.Position);
        AssertNear(Vector3.Normalize(-StartOffset), rig.Camera.Forward);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(60f)]
    [InlineData(-2f)]
    public void The_slider_moves_the_camera_ten_units_per_unit_along_the_orbit_line(float value)
    {
        var rig = new OrbitRig();
        rig.Slider.Value = value;

        // Read before any step, so setting Value must move the camera at once. A value of 3 puts
        // it 30 units farther out and -2 brings it 20 nearer.
        var fromTarget = rig.Camera.Position - TargetPosition;
        Assert.Equal(StartOffset.Length() + (10 * value), fromTarget.Length(), 2);
        AssertNear(Vector3.Normalize(StartOffset), Vector3.Normalize(fromTarget));
        // A further frame with the same value must not add the zoom a second time.
        rig.Host.Step(Frame);
        Assert.Equal(StartOffset.Length() + (10 * value), (rig.Camera.Position - TargetPosition).Length(), 2);

        rig.Slider.Value = 0;
        // Compared exactly, so the way out and back may leave no rounding drift.
        Assert.Equal(TargetPosition + StartOffset, rig.Camera.Position);
    }

    // The start view looks 153.5 degrees from up: 13.5 degrees of tilt lie below it, 16.5 above.
    [Theory]
    [InlineData(30, 0, 0f)]
    [InlineData(0, 5, 5f)]
    [InlineData(0, -5, 5f)]
    [InlineData(0, 20, 16.5f)]
    [InlineData(0, -20, 13.5f)]
    [InlineData(-45, 20, 16.5f)]
    public void A_drag_turns_about_the_vertical_and_tilts_as_far_as_the_band_allows(int dx, int dy, float tilt)
    {
        var rig = new OrbitRig();
        // The tilt is judged by the change in this angle, since the turn about the vertical does
        // not affect it.
        var before = Sight(rig.Orbit.Offset);

        rig.Drag(Open, Open + new Vector2(dx, dy));

        // Default sensitivity: 10 degrees per axis unit, an axis unit per ten pixels.
        var turned = Vector3.Transform(StartOffset, Rotations.AngleAxis(dx, Vector3.UnitY));
        var offset = rig.Orbit.Offset;
        // Turning and tilting keep the distance to the target. The heading must show the full turn
        // even in the cases where the tilt is cut short.
        Assert.Equal(StartOffset.Length(), offset.Length(), 2);
        Assert.Equal(Heading(turned), Heading(offset), 3);
        // A tilt that would cross the band's edge stops just inside it.
        Assert.InRange(Math.Abs(Sight(offset) - before), tilt - 0.3f, tilt + 0.01f);
        // Both limits are exclusive. With the start at 153.5 degrees and 13.5 and 16.5 of room,
        // the band runs from about 140 to 170.
        Assert.True(Sight(offset) > CameraRotateAroundTarget.MinSightAngle && Sight(offset) < CameraRotateAroundTarget.MaxSightAngle);
        Assert.Equal(TargetPosition + offset, rig.Camera.Position);
        AssertNear(Vector3.Normalize(-offset), rig.Camera.Forward);
    }

    [Fact]
    public void Dragging_up_lowers_the_camera_and_dragging_right_swings_it_to_the_left()
    {
        var rig = new OrbitRig();
        rig.Drag(Open, Open + new Vector2(0, -5));
        Assert.True(rig.Orbit.Offset.Y < StartOffset.Y);

        // A new rig keeps the tilt of the first drag out of the second check.
        rig = new OrbitRig();
        rig.Drag(Open, Open + new Vector2(10, 0));
        Assert.True(rig.Orbit.Offset.X < 0);
    }

    [Fact]
    public void Without_the_button_held_the_camera_does_not_turn_but_follows_the_slider()
    {
        var rig = new OrbitRig();
        rig.Host.Input.Set(Open, false);
        rig.Host.Step(Frame);
        rig.Host.Input.Set(Open + new Vector2(80, 8), false);
        // Sets the value without raising the change event, so the camera has to pick it up during
        // the step: 4 units of slider give 40 of distance.
        rig.Slider.SetValueWithoutNotify(4);
        rig.Host.Step(Frame);

        Assert.Equal(StartOffset, rig.Orbit.Offset);
        Assert.Equal(TargetPosition + StartOffset + (Vector3.Normalize(StartOffset) * 40), rig.Camera.Position);
    }

    [Fact]
    public void The_frame_of_a_press_is_no_turn_even_when_the_pointer_jumped_there()
    {
        var rig = new OrbitRig();
        rig.Host.Input.Set(Open, false);
        rig.Host.Step(Frame);
        // The press arrives together with a jump of 300 pixels, which would be a turn of 300
        // degrees if it counted as a drag.
        rig.Host.Input.Set(Open + new Vector2(300, 0), true);
        rig.Host.Step(Frame);
        Assert.Equal(StartOffset, rig.Orbit.Offset);
    }

    [Fact]
    public void A_drag_on_the_slider_layer_zooms_without_turning_even_when_it_slips_off_the_slider()
    {
        var rig = new OrbitRig();
        var centre = rig.SliderRect.Centre;
        // The slider runs from -60 to 60 with 0 at its centre, so ending right of the centre must
        // give a positive value.
        rig.Drag(centre, centre + new Vector2(rig.SliderRect.Width / 4, 0));

        Assert.Equal(StartOffset, rig.Orbit.Offset);
        Assert.True(rig.Slider.Value > 0);
        Assert.Equal(StartOffset.Length() + (10 * rig.Slider.Value), (rig.Camera.Position - TargetPosition).Length(), 2);

        // Still held, the pointer leaves the slider: the drag stays the slider's.
        rig.Host.Input.Set(Open, true);
        rig.Host.Step(Frame);
        Assert.Equal(StartOffset, rig.Orbit.Offset);

        // Released and pressed again away from the slider, the view turns.
        rig.Host.Input.Set(Open, false);
        rig.Host.Step(Frame);
        rig.Drag(Open, Open + new Vector2(12, 0));
        Assert.NotEqual(StartOffset, rig.Orbit.Offset);
    }

    [Fact]
    public void An_orbit_outside_the_band_at_start_turns_about_the_vertical_until_one_tilt_lands_inside()
    {
        // The target stands so that the camera looks 30 degrees below the horizon: 120 degrees from up.
        var rig = new OrbitRig(new Vector3(799, 1044, -1020 + (1000 * MathF.Sqrt(3))));
        // The offset is (0, 1000, -1732): a height of 1000 over a length of 2000 makes the 30
        // degrees below the horizon.
        Assert.Equal(120, Sight(rig.Orbit.Offset), 2);

        // The tilt would reach 125 degrees, still outside the band, so it is dropped while the
        // turn of 20 degrees is kept.
        rig.Drag(Open, Open + new Vector2(20, 5));
        Assert.Equal(120, Sight(rig.Orbit.Offset), 2);
        Assert.Equal(Heading(Vector3.Transform(new Vector3(0, 0, -1), Rotations.AngleAxis(20, Vector3.UnitY))), Heading(rig.Orbit.Offset), 3);

        // The button is still held from the drag before, so the first frame here is a move back by
        // (-20, -5). Its tilt to 115 is dropped too, and the next 25 degrees land at 145, inside
        // the band, and are taken whole.
        rig.Drag(Open, Open + new Vector2(0, 25));
        Assert.Equal(145, Sight(rig.Orbit.Offset), 2);
    }

    [Fact]
    public void The_plain_zoom_moves_along_its_view_from_where_it_started_by_the_value_only()
    {
        var host = new Host(new HostOptions { Scenes = new SceneRegistry().Add("zoom", _ => { }) });
        host.LoadScene("zoom");
        var eye = host.CurrentScene.Create("Eye");
        eye.Transform.Position = new Vector3(10, 200, -300);
        eye.Transform.LookAt(Vector3.Zero);
        var slider = host.CurrentScene.Create("Slider").AddComponent<UISlider>();
        slider.Min = -50;
        slider.Max = 50;
        var zoom = eye.AddComponent<CameraControl>();
        zoom.Slider = slider;
        zoom.maxPullDistance = 4;
        // One frame lets the component start before its resting place is read; the distances below
        // are measured from there.
        host.Step(Frame);
        var start = eye.Transform.Position;
        var forward = eye.Transform.Forward;

        // Positive values move 10 units each, negative ones 4, as maxPullDistance sets: -2 gives
        // -8. Each distance counts from the start and not from the value before, so the mixed
        // order would expose a zoom that adds up its moves.
        foreach (var (value, distance) in new[] { (3f, 30f), (-2f, -8f), (1f, 10f), (0f, 0f) })
        {
            slider.Value = value;
            AssertNear(start + (forward * distance), eye.Transform.Position);
        }
    }

    /// <summary>The angle between up and the line of sight from the camera to the target.</summary>
    private static float Sight(Vector3 offset) => Rotations.Angle(Vector3.UnitY, -offset);

    /// <summary>
    /// The direction around the vertical in radians, from +Z towards +X; height plays no part, so a
    /// tilt leaves it unchanged.
    /// </summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z);

    /// <summary>
    /// The tolerance grows with the expected length: 0.001 for unit vectors, about 0.36 for a
    /// position 360 units from the origin.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");
    }

    /// <summary>A camera orbiting a target at the board's centre, with a zoom slider on the layer "slider".</summary>
    private sealed class OrbitRig
    {
        /// <param name="targetPosition">Where the target stands; the camera always starts at (799, 2044, −1020).</param>
        public OrbitRig(Vector3? targetPosition = null)
        {
            // The registered scene is empty; the constructor fills it after loading.
            Host = new Host(new HostOptions { Scenes = new SceneRegistry().Add("rig", _ => { }) });
            Host.LoadScene("rig");
            var scene = Host.CurrentScene;
            var target = scene.Create("Target");
            target.Transform.Position = targetPosition ?? TargetPosition;

            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>().Mode = CanvasMode.Screen;
            canvas.AddComponent<UIRect>().Fill();
            var sliderObject = scene.Create("Zoom", canvas);
            // The orbit tells a slider drag from a turning drag by this layer, so the object must
            // carry it for the zoom tests to hold.
            sliderObject.Layer = Layers.Slider;
            sliderObject.AddComponent<UIRect>().Place(new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(200, 30));
            sliderObject.AddComponent<UIImage>();
            Slider = sliderObject.AddComponent<UISlider>();
            Slider.Min = -60;
            Slider.Max = 60;
            Slider.SetValueWithoutNotify(0);
            // Kept in screen coordinates, the same ones that Input.Set takes.
            SliderRect = sliderObject.GetComponent<UIRect>()!.ScreenRect(Host.Screen);

            var cameraObject = scene.Create("Main Camera");
            cameraObject.AddComponent<Camera>();

            // The rig gives the camera no position, so the start pose seen by the tests comes from
            // this component. Target and slider are assigned before the first step, so they are
            // there when it first runs.
            Orbit = cameraObject.AddComponent<CameraRotateAroundTarget>();
            Orbit.target = target;
            Orbit.slider = Slider;
            Camera = cameraObject.Transform;
            // Drawn, then seen: a press takes the slider only once the player could have seen it.
            Host.Step(Frame);
            Host.Step(Frame);
        }

        public Host Host { get; }

        public CameraRotateAroundTarget Orbit { get; }

        public UISlider Slider { get; }

        public RectangleF SliderRect { get; }

        /// <summary>
        /// The camera object's transform, not its Camera component.
        /// </summary>
        public Transform Camera { get; }

        /// <summary>Presses at <paramref name="from"/>, then moves to <paramref name="to"/> held down, one frame each.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            // The press frame turns nothing; the move in the second frame does. The button stays
            // held afterwards, so a caller that wants a fresh press next must first release it and
            // step a frame.
            Host.Input.Set(from, true);
            Host.Step(Frame);
            Host.Input.Set(to, true);
            Host.Step(Frame);
        }
    }
}
