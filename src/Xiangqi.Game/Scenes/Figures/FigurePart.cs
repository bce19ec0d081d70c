using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>How a part of a figure takes the textures of the two sides.</summary>
internal enum PartRole
{
    /// <summary>Listed in the figure's <c>materials</c>: a black figure gets the black texture here.</summary>
    Side,

    /// <summary>The horse's own body, which the horse's start-up dresses itself.</summary>
    Horse,
}

/// <summary>One part of a figure: where its pivot lies in the model, its mesh, and how it is dressed.</summary>
internal sealed class FigurePart(string path, Vector3 pivot, MeshBuilder? builder, PartRole role, bool lit, Vector3 restScale, bool pickable = true)
{
    /// <summary>
    /// Whether a click on this part counts as a click on the piece. Long or wide accessories (spears,
    /// banners, parasols) are left out: picking goes by boxes, and theirs would reach over the cell behind.
    /// </summary>
    public bool Pickable { get; } = pickable;

    public string Path { get; } = path;

    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public string ParentPath => Path.Contains('/') ? Path[..Path.LastIndexOf('/')] : "";

    /// <summary>The pivot in model space (the figure root's frame, y up, facing +z, feet at <see cref="FigureLibrary.Foot"/>).</summary>
    public Vector3 Pivot { get; } = pivot;

    public MeshBuilder? Builder { get; } = builder;

    public Mesh? Mesh { get; set; }

    public PartRole Role { get; } = role;

    public bool Lit { get; } = lit;

    public Vector3 RestScale { get; } = restScale;

    /// <summary>The local position under the parent part: the offset between the two pivots.</summary>
    public Vector3 LocalPosition { get; set; }
}
