using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>
/// Where a figure stands on its piece disc. The figure is a little smaller than modelled and stands at
/// the rim of the disc away from the camera: an upright figure seen from above and in front hides what
/// lies behind it, so the character in the middle of the disc stays in view from wherever the camera
/// looks. With plain discs chosen (<see cref="FigureSwitch"/>) the figure's model is hidden and cannot
/// be clicked; its component keeps running, so its routines go on as before.
/// </summary>
public sealed class FigureStance : Component
{
    /// <summary>The figure's size on the board, as a share of its modelled size.</summary>
    public const float BoardScale = 0.8f;

    /// <summary>How far behind the disc's centre the figure's feet stand, in board units (the disc's radius is 31).</summary>
    public const float BackOffset = 18f;

    private SceneObject? model;

    /// <summary>The figure's parts as one object: hidden for plain discs.</summary>
    public SceneObject? Model => model;

    protected override void Awake()
    {
        // Before the figure's own start-up, which takes this size as the one its pulses return to.
        Transform.LocalScale *= BoardScale;
        model = Transform.Find("Model")?.SceneObject;
    }

    protected override void LateUpdate()
    {
        model ??= Transform.Find("Model")?.SceneObject;
        var shown = FigureSwitch.Instance?.ShowFigures ?? true;
        if (model is not null && model.ActiveSelf != shown)
        {
            model.SetActive(shown);
        }

        if (Transform.Parent is not { } disc || Host.MainCamera is not { } camera)
        {
            return;
        }

        var centre = disc.Position;
        var away = centre - camera.Transform.Position;
        away.Y = 0;
        // Straight above the disc there is no back to stand at: the figure stands in the middle.
        Transform.Position = away.LengthSquared() < 1e-6f ? centre : centre + (Vector3.Normalize(away) * BackOffset);
    }
}
