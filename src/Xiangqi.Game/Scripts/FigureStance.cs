using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// Where a figure stands on its piece disc. An upright figure seen from above and in front hides what
/// lies behind it, and seen from low over the board its shape falls far across the disc; so every frame
/// the figure steps back from the disc's middle, away from the camera, just as far as it takes for all
/// of it, seen from the camera, to lie beyond the character. Its outline at rest decides that, so a hop
/// or a lunge does not make it slide. A figure too deep to stand behind the character within its disc
/// (the horse, the chariot, the elephant and the cannon are long from head to tail) stands smaller.
/// With plain discs chosen (<see cref="FigureSwitch"/>) the figure's model is hidden and cannot be
/// clicked; its component keeps running, so its routines go on as before.
/// </summary>
public sealed class FigureStance : Component
{
    /// <summary>The figure's size on the board, as a share of its modelled size.</summary>
    public const float BoardScale = 0.8f;

    /// <summary>
    /// The deepest a figure stands from head to tail, in board units: from behind the character (the
    /// disc's radius is 31, the next disc's middle 66 away) out over the rim, short of the next disc's
    /// character even where it stands up into the view. A deeper figure is made smaller to fit.
    /// </summary>
    public const float MostDepth = 32f;

    /// <summary>
    /// Half the side of the square the character fills on the disc's face, from its middle: the glyph is
    /// set at half the disc's size, and its strokes reach 14.8.
    /// </summary>
    public const float CharacterHalfSize = 15f;

    /// <summary>Room kept between the character and the nearest part of the figure as the camera sees it.</summary>
    public const float Clearance = 1f;

    /// <summary>The outline keeps the outermost points of each slice of the figure this high, in its own units.</summary>
    private const float SliceHeight = 2f;

    /// <summary>The outline keeps the outermost point of each slice in this many directions round it.</summary>
    private const int OutlineDirections = 24;

    private SceneObject? model;

    /// <summary>Points round the figure at rest, in its own frame: whatever part lies nearest to a camera is one of them.</summary>
    private Vector3[] outline = [];

    /// <summary>The figure's parts as one object: hidden for plain discs.</summary>
    public SceneObject? Model => model;

    protected override void Awake()
    {
        model = Transform.Find("Model")?.SceneObject;
        outline = Outline();
        // Before the figure's own start-up, which takes this size as the one its pulses return to.
        var depth = outline.Length == 0 ? 0 : (outline.Max(p => p.Z) - outline.Min(p => p.Z)) * Transform.LocalScale.Z * BoardScale;
        Transform.LocalScale *= depth > MostDepth ? BoardScale * MostDepth / depth : BoardScale;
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
        var eye = camera.Transform.Position;
        var away = centre - eye;
        away.Y = 0;
        var standing = new Vector3(centre.X, Transform.Position.Y, centre.Z);
        // Straight above the disc there is no back to stand at: the figure stands in the middle.
        if (away.LengthSquared() < 1e-6f)
        {
            Transform.Position = standing;
            return;
        }

        away = Vector3.Normalize(away);
        var top = centre.Y + (disc.SceneObject.GetComponent<UIImage>()?.DiscThickness ?? 0);
        // The character's square reaches this far along the line of sight (the disc lies square to the board).
        var character = CharacterHalfSize * (MathF.Abs(away.X) + MathF.Abs(away.Z));
        var step = MathF.Max(0, character + Clearance - NearestSeen(standing, centre, top, eye, away));
        // Stepping back moves every point's place on the disc as seen by at least the step, so one step is enough.
        Transform.Position = standing + (away * step);
    }

    /// <summary>
    /// With the figure standing at <paramref name="standing"/>, how far from the disc's middle along the
    /// line of sight lies the nearest place on the disc's face that some part of the figure hides.
    /// </summary>
    private float NearestSeen(Vector3 standing, Vector3 centre, float top, Vector3 eye, Vector3 away)
    {
        var frame = Transform.LocalToWorld;
        frame.Translation = Vector3.Zero;
        var nearest = float.MaxValue;
        foreach (var point in outline)
        {
            var p = standing + Vector3.Transform(point, frame);
            var ray = p - eye;
            var height = MathF.Max(0, p.Y - top);
            // The place on the face behind the point as the camera sees it; a camera at or below the point sees it over the same place.
            var hidden = ray.Y < -1e-3f ? p - (ray * (height / ray.Y)) : p;
            nearest = MathF.Min(nearest, Vector3.Dot(hidden - centre, away));
        }

        return nearest == float.MaxValue ? 0 : nearest;
    }

    /// <summary>
    /// The figure's points at rest in its own frame, thinned: of each slice of its height, the outermost
    /// point in each of <see cref="OutlineDirections"/> directions. Any part's nearest point to a camera
    /// lies within a hair of one of them.
    /// </summary>
    private Vector3[] Outline()
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var toOwn);
        var best = new Dictionary<(int Slice, int Direction), (float Reach, Vector3 Point)>();
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh)
            {
                continue;
            }

            var toFigure = renderer.Transform.LocalToWorld * toOwn;
            foreach (var vertex in mesh.Vertices)
            {
                var p = Vector3.Transform(vertex, toFigure);
                var slice = (int)MathF.Floor(p.Y / SliceHeight);
                for (var d = 0; d < OutlineDirections; d++)
                {
                    var angle = d * 2 * MathF.PI / OutlineDirections;
                    var reach = (p.X * MathF.Cos(angle)) + (p.Z * MathF.Sin(angle));
                    if (!best.TryGetValue((slice, d), out var kept) || reach > kept.Reach)
                    {
                        best[(slice, d)] = (reach, p);
                    }
                }
            }
        }

        return [.. best.Values.Select(b => b.Point).Distinct()];
    }
}
