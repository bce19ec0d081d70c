using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The 将军！ banner: a red lacquer plate with a gold edge and the words in gold, on a canvas of its own
/// under the end-of-game screen; where it stands is the banner's own choice (see <see cref="CheckBanner"/>).
/// </summary>
public static class CheckBannerScreen
{
    public static CheckBanner Build(Scene scene, UIManager ui)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "CheckCanvas", 9);
        var plate = UiFactory.Panel(scene, canvas, "CheckBanner", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(300, 112));
        var image = plate.GetComponent<UIImage>()!;
        // Opaque: in a small window it may stand over the title at the head of the side column.
        image.Color = new Color(150, 28, 22, 255);
        image.CornerRadius = 26;
        image.Outline = UiFactory.ButtonEdge;

        // Over the river for a moment it may lie over pieces: clicks pass through it to them.
        image.RaycastTarget = false;
        UiFactory.Label(scene, plate, "Text", CheckBanner.Text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 112), 68, UiFactory.TitleColour, bold: true);
        var banner = plate.AddComponent<CheckBanner>();
        var player = plate.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(Stay());
        player.AddClip(Moment());
        plate.SetActive(false);
        ui.CheckBanner = banner;
        return banner;
    }

    /// <summary>Fades and grows in from under its size, just past it, and settles; it never grows over the room kept round it.</summary>
    private static AnimationClip Stay() => new(
        CheckBanner.StayClip,
        0.32f,
        [
            new CurveBinding("", AnimatedProperty.Alpha, Curve.Eased((0, 0), (0.15f, 1))),
            new CurveBinding("", AnimatedProperty.ScaleX, Curve.Eased((0, 0.6f), (0.22f, 1.05f), (0.32f, 1))),
            new CurveBinding("", AnimatedProperty.ScaleY, Curve.Eased((0, 0.6f), (0.22f, 1.05f), (0.32f, 1))),
        ],
        []);

    /// <summary>Grows in past its size and settles, holds, fades out; then hides.</summary>
    private static AnimationClip Moment()
    {
        const float end = CheckBanner.ShowSeconds;
        return new(
            CheckBanner.MomentClip,
            end,
            [
                new CurveBinding("", AnimatedProperty.Alpha, Curve.Eased((0, 0), (0.15f, 1), (end - 0.35f, 1), (end, 0))),
                new CurveBinding("", AnimatedProperty.ScaleX, Curve.Eased((0, 1.5f), (0.22f, 0.95f), (0.32f, 1))),
                new CurveBinding("", AnimatedProperty.ScaleY, Curve.Eased((0, 1.5f), (0.22f, 0.95f), (0.32f, 1))),
            ],
            [new AnimationEvent(end, nameof(CheckBanner.Hide))]);
    }
}
