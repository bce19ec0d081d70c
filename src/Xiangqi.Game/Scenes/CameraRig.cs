using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The game scene's main camera and what belongs to it: the intro flight that plays once when the scene
/// opens (with a button that skips it), the orbit camera for every game, its target at
/// the board's centre, and the camera controls with the zoom slider.
/// </summary>
/// <remarks>
/// <see cref="CameraControl"/> is not placed here. On the same camera it would move the camera along
/// its view direction on every zoom change while the orbit component puts it back on its orbit each
/// frame, and it would take the intro's first pose as its start. The orbit component zooms along the
/// orbit vector, which is all the game needs.
/// </remarks>
public static class CameraRig
{
    /// <summary>How long the intro flight lasts, in seconds.</summary>
    public const float IntroLength = 3.0f;

    /// <summary>The zoom slider's range; a step of one moves the camera <see cref="ZoomDistancePerUnit"/>.</summary>
    public const float ZoomMin = -60f;
    public const float ZoomMax = 60f;
    public const float ZoomDistancePerUnit = 10f;

    /// <summary>Slider units a notch of the wheel moves the zoom: twenty notches from one end to the other.</summary>
    public const float ZoomPerWheelNotch = 6f;

    /// <summary>Degrees of turn per unit of pointer movement: 0.4 degrees per pixel, calm enough for a mouse.</summary>
    public const float DragSensitivity = 4f;

    private const float FlightKeyInterval = 0.125f;

    /// <summary>The intro begins high over black's side, to the right, and circles down to red's side.</summary>
    private static readonly OrbitPose IntroStart = new(-140f, 80f, 3400f);

    /// <summary>The flight ends at the camera's start: elevation and distance of that pose above the board's centre.</summary>
    private static readonly Vector3 EndOffset = GameScene.CameraStart - GameScene.BoardCentre;

    /// <summary>Builds the camera and its controls and hands them to the UI manager.</summary>
    public static SceneObject Build(Scene scene, UIManager ui)
    {
        var cameraObject = BoardCamera(scene, new Color(24, 20, 18));
        cameraObject.Transform.Position = GameScene.CameraStart;
        cameraObject.Transform.LookAt(GameScene.BoardCentre);

        var intro = cameraObject.AddComponent<ClipPlayer>();
        intro.AddClip(Intro());
        intro.Play();

        var target = scene.Create("CameraTarget");
        target.Transform.Position = GameScene.BoardCentre;

        var canvas = UiFactory.ScreenCanvas(scene, "CameraCanvas", 2);
        var controls = ControlsPanel(scene, canvas, out var slider);

        var orbit = cameraObject.AddComponent<CameraRotateAroundTarget>();
        orbit.target = target;
        orbit.slider = slider;
        orbit.sensitivity = DragSensitivity;
        orbit.maxPushDistance = ZoomDistancePerUnit;
        orbit.maxPullDistance = ZoomDistancePerUnit;
        orbit.wheelStep = ZoomPerWheelNotch;
        orbit.Enabled = false;

        ResetButton(scene, controls, ui, orbit);
        SkipButton(scene, canvas, ui, intro);
        ui.OrbitCamera = orbit;
        ui.CameraControls = controls;
        return cameraObject;
    }

    /// <summary>The main camera that shows the board: a narrow view, far enough for the whole table.</summary>
    public static SceneObject BoardCamera(Scene scene, Color background)
    {
        var cameraObject = scene.Create("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 27f;
        camera.Near = 10f;
        camera.Far = 30000f;
        camera.Background = background;
        return cameraObject;
    }

    /// <summary>
    /// The intro: a flight that circles the board while it comes down, always looking at the board's
    /// centre, slow at both ends; it ends exactly at the camera's start position and view.
    /// </summary>
    public static AnimationClip Intro()
    {
        var end = new OrbitPose(0, MathF.Atan2(EndOffset.Y, -EndOffset.Z) * 180f / MathF.PI, EndOffset.Length());
        return Flight("intro", IntroLength, GameScene.BoardCentre, IntroStart, end, GameScene.CameraStart);
    }

    /// <summary>
    /// A camera flight around <paramref name="centre"/>, always looking at it, from one orbit pose to
    /// another, slow at both ends. With <paramref name="endPosition"/> the last key is that exact point.
    /// </summary>
    internal static AnimationClip Flight(string name, float length, Vector3 centre, OrbitPose from, OrbitPose to, Vector3? endPosition = null)
    {
        var keys = Math.Max(1, (int)MathF.Round(length / FlightKeyInterval));
        var curves = new List<(float Time, float Value)>[6];
        for (var c = 0; c < curves.Length; c++)
        {
            curves[c] = [];
        }

        for (var i = 0; i <= keys; i++)
        {
            var r = (float)i / keys;
            var u = r * r * (3f - (2f * r));
            var pose = new OrbitPose(
                from.Yaw + ((to.Yaw - from.Yaw) * u),
                from.Elevation + ((to.Elevation - from.Elevation) * u),
                from.Distance + ((to.Distance - from.Distance) * u));
            var position = i == keys && endPosition is { } exact ? exact : centre + pose.Offset;
            // Looking back at the centre: pitched down by the elevation, turned by the yaw.
            float[] values = [position.X, position.Y, position.Z, pose.Elevation, pose.Yaw, 0];
            for (var c = 0; c < curves.Length; c++)
            {
                curves[c].Add((i == keys ? length : length * r, values[c]));
            }
        }

        AnimatedProperty[] properties =
        [
            AnimatedProperty.PositionX, AnimatedProperty.PositionY, AnimatedProperty.PositionZ,
            AnimatedProperty.RotationX, AnimatedProperty.RotationY, AnimatedProperty.RotationZ,
        ];
        var bindings = properties.Select((p, c) => new CurveBinding("", p, Curve.Linear([.. curves[c]]))).ToArray();
        return new AnimationClip(name, length, bindings);
    }

    /// <summary>
    /// The camera controls on the right side of the window: the zoom slider with its ends named, and a
    /// hint that a drag turns the view. The whole panel lies on the layer "slider", so a drag that starts
    /// on it zooms without turning the view. Hidden until a game starts.
    /// </summary>
    private static SceneObject ControlsPanel(Scene scene, SceneObject canvas, out UISlider slider)
    {
        var panel = UiFactory.Panel(scene, canvas, "CameraControlUI", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(268, 238), new Vector2(1, 0.5f));
        panel.Layer = Layers.Slider;
        panel.GetComponent<UIImage>()!.Color = new Color(44, 26, 16, 225);
        UiFactory.Label(scene, panel, "Title", "视角远近", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(240, 36), 26, UiFactory.TitleColour, bold: true);
        UiFactory.Label(scene, panel, "Near", "近", new Vector2(0, 0), new Vector2(28, 82), new Vector2(32, 32), 24);
        UiFactory.Label(scene, panel, "Far", "远", new Vector2(1, 0), new Vector2(-28, 82), new Vector2(32, 32), 24);

        var sliderObject = scene.Create("ZoomSlider", panel);
        sliderObject.Layer = Layers.Slider;
        sliderObject.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 82), new Vector2(168, 24));
        // An invisible image makes the slider's area catch the pointer.
        sliderObject.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0);
        slider = sliderObject.AddComponent<UISlider>();
        slider.Min = ZoomMin;
        slider.Max = ZoomMax;
        slider.SetValueWithoutNotify(0);
        slider.TrackColor = new Color(20, 12, 8, 230);
        slider.FillColor = UiFactory.ButtonEdge;
        slider.KnobColor = UiFactory.TextColour;

        UiFactory.Label(scene, panel, "Hint", "按住画面拖动可旋转视角", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(256, 30), 20);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>"复位视角": back to the start view, at the foot of the camera controls.</summary>
    private static void ResetButton(Scene scene, SceneObject controls, UIManager ui, CameraRotateAroundTarget orbit)
    {
        var button = UiFactory.Button(scene, controls, "BtnResetView", "复位视角", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(180, 52),
            orbit.ResetView, fontSize: 24);
        button.GetComponent<UIButton>()!.OnClick.Bind(ui.OnClickBtnAll);
    }

    /// <summary>"跳过动画": ends the intro at its last pose; shown while the intro plays.</summary>
    private static void SkipButton(Scene scene, SceneObject canvas, UIManager ui, ClipPlayer intro)
    {
        var button = UiFactory.Button(scene, canvas, "BtnSkipIntro", "跳过动画", new Vector2(1, 1), new Vector2(-118, -56), new Vector2(188, 56),
            ui.OnClickBtnCameraPos, fontSize: 24);
        button.GetComponent<UIButton>()!.OnClick.Bind(ui.OnClickBtnAll);
        button.AddComponent<ShownWhilePlaying>().player = intro;
        UiFactory.TakesEscape(button);
    }

    /// <summary>Hides its object once the clip player has stopped: at the clip's end or when it was disabled.</summary>
    private sealed class ShownWhilePlaying : Component
    {
        public ClipPlayer? player;

        protected override void LateUpdate()
        {
            if (player is not { IsPlaying: true })
            {
                SceneObject.SetActive(false);
            }
        }
    }
}

/// <summary>
/// A camera on an orbit, looking at its centre: turned <see cref="Yaw"/> degrees about the vertical (0
/// seen from red's side), <see cref="Elevation"/> degrees above the centre, at <see cref="Distance"/>.
/// </summary>
internal readonly record struct OrbitPose(float Yaw, float Elevation, float Distance)
{
    /// <summary>From the centre to the camera.</summary>
    public Vector3 Offset
    {
        get
        {
            var y = Yaw * MathF.PI / 180f;
            var e = Elevation * MathF.PI / 180f;
            return Distance * new Vector3(-MathF.Cos(e) * MathF.Sin(y), MathF.Sin(e), -MathF.Cos(e) * MathF.Cos(y));
        }
    }
}
