using System.Numerics;

namespace Xiangqi.Engine;

/// <summary>
/// Triangle mesh data, written in code; the platform uploads it when it first draws it. Triangles are
/// wound so that (second − first) × (third − first) points out of the surface in the engine's frame.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
        {
            throw new ArgumentException($"Mesh '{name}': every vertex needs a normal and a texture coordinate.");
        }

        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= vertices.Length))
        {
            throw new ArgumentException($"Mesh '{name}': indices must form triangles of existing vertices.");
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        BoundsMin = vertices.Length == 0 ? Vector3.Zero : vertices.Aggregate(Vector3.Min);
        BoundsMax = vertices.Length == 0 ? Vector3.Zero : vertices.Aggregate(Vector3.Max);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    public Color[]? Colors { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}

/// <summary>A texture resource by path; the platform loads the image when it first draws it.</summary>
public sealed class Texture(string resourcePath, string filePath)
{
    public string ResourcePath { get; } = resourcePath;

    public string FilePath { get; } = filePath;

    public override string ToString() => ResourcePath;
}

/// <summary>The surface of a rendered mesh. Each renderer's copy gets its own material.</summary>
public sealed class Material : ICopyRemappable
{
    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Lit by the scene's light (true) or drawn in its own colours.</summary>
    public bool Lit { get; set; } = true;

    public Material Clone() => (Material)MemberwiseClone();

    public object CopyRemapped(Func<object?, object?> map) => Clone();
}

/// <summary>Draws a mesh with the object's world matrix.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Whether a click on the model counts as a click on the control it belongs to.</summary>
    public bool Pickable { get; set; } = true;

    public bool CastsShadow { get; set; } = true;

    /// <summary>The world-space box around the mesh.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        if (Mesh is null)
        {
            return (Transform.Position, Transform.Position);
        }

        var m = Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? Mesh.BoundsMin.X : Mesh.BoundsMax.X,
                (i & 2) == 0 ? Mesh.BoundsMin.Y : Mesh.BoundsMax.Y,
                (i & 4) == 0 ? Mesh.BoundsMin.Z : Mesh.BoundsMax.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return (min, max);
    }
}

/// <summary>The scene's single directional light; drawing fakes lighting from it.</summary>
public sealed class Light : Component
{
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));

    public Color Color { get; set; } = new(255, 246, 230);

    public float Ambient { get; set; } = 0.45f;
}

/// <summary>Finds texture resources under the assets' Resources folder.</summary>
public sealed class Resources(string assetsRoot)
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private readonly Dictionary<string, Texture?> cache = new(StringComparer.Ordinal);

    public string AssetsRoot { get; } = assetsRoot;

    /// <summary>The texture at a resource path such as "Textures/board", or none when no such file exists.</summary>
    public Texture? LoadTexture(string resourcePath)
    {
        if (cache.TryGetValue(resourcePath, out var known))
        {
            return known;
        }

        Texture? found = null;
        if (IsSafeRelativePath(resourcePath))
        {
            foreach (var ext in ImageExtensions)
            {
                var file = Path.Combine(AssetsRoot, "Resources", resourcePath + ext);
                if (File.Exists(file))
                {
                    found = new Texture(resourcePath, file);
                    break;
                }
            }
        }

        cache[resourcePath] = found;
        return found;
    }

    /// <summary>The full path of an asset file such as "Sounds/attack.ogg".</summary>
    public string AssetPath(string relative) => Path.Combine(AssetsRoot, relative);

    private static bool IsSafeRelativePath(string p) =>
        p.Length > 0 && !Path.IsPathRooted(p) && !p.Split('/', '\\').Any(part => part is ".." or "");
}
