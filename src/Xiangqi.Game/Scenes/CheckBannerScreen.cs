using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The 将军！ banner: a red lacquer plate with a gold edge and the words in gold, at the top middle of
/// the window above the board, on a canvas of its own under the end-of-game screen.
/// </summary>
public static class CheckBannerScreen
{
    public static CheckBanner Build(Scene scene, UIManager ui)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "CheckCanvas", 9);
        var plate = UiFactory.Panel(scene, canvas, "CheckBanner", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(300, 112));
        var image = plate.GetComponent<UIImage>()!;
        image.Color = new Color(150, 28, 22, 240);
        image.CornerRadius = 26;
        image.Outline = UiFactory.ButtonEdge;

        // It lies over black's side of the board: clicks pass through it to the pieces.
        image.RaycastTarget = false;
        UiFactory.Label(scene, plate, "Text", CheckBanner.Text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 112), 68, UiFactory.TitleColour, bold: true);
        var banner = plate.AddComponent<CheckBanner>();
        plate.AddComponent<ClipPlayer>().AddClip(Appear());
        plate.SetActive(false);
        ui.CheckBanner = banner;
        return banner;
    }

    /// <summary>Grows in past its size and settles, holds, fades out; then hides.</summary>
    private static AnimationClip Appear()
    {
        const float end = CheckBanner.ShowSeconds;
        return new(
            "appear",
            end,
            [
                new CurveBinding("", AnimatedProperty.Alpha, Curve.Eased((0, 0), (0.15f, 1), (end - 0.35f, 1), (end, 0))),
                new CurveBinding("", AnimatedProperty.ScaleX, Curve.Eased((0, 1.5f), (0.22f, 0.95f), (0.32f, 1))),
                new CurveBinding("", AnimatedProperty.ScaleY, Curve.Eased((0, 1.5f), (0.22f, 0.95f), (0.32f, 1))),
            ],
            [new AnimationEvent(end, nameof(CheckBanner.Hide))]);
    }
}
