namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The engine's meshes uploaded to the GPU, once per mesh object. Vertices stay in the engine's local
/// frame; the model matrix (<see cref="FrameConversion.ModelMatrix"/>) does the mirroring. Each scene
/// load builds its meshes anew, so meshes left undrawn for a while are unloaded.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    // Raylib indexes vertices with 16-bit numbers; bigger meshes are drawn as plain triangle lists.
    private const int MaxIndexedVertices = ushort.MaxValue;
    private const int FramesKeptUnused = 600;

    private readonly Dictionary<Mesh, Entry> uploaded = new(ReferenceEqualityComparer.Instance);
    private long frame;

    /// <summary>The uploaded mesh, and whether it is a closed surface wound outward (<see cref="ClosedSurface"/>).</summary>
    public (RaylibMesh Gpu, bool Closed) Get(Mesh mesh)
    {
        if (!uploaded.TryGetValue(mesh, out var entry))
        {
            entry = new Entry(Upload(mesh), ClosedSurface.IsClosedOutward(mesh));
            uploaded[mesh] = entry;
        }

        entry.LastUsed = frame;
        return (entry.Gpu, entry.Closed);
    }

    /// <summary>Counts a drawn frame; now and then unloads the meshes no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % FramesKeptUnused != 0)
        {
            return;
        }

        foreach (var (mesh, entry) in uploaded.Where(p => frame - p.Value.LastUsed > FramesKeptUnused).ToArray())
        {
            Rl.UnloadMesh(entry.Gpu);
            uploaded.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var entry in uploaded.Values)
        {
            Rl.UnloadMesh(entry.Gpu);
        }

        uploaded.Clear();
    }

    private static unsafe RaylibMesh Upload(Mesh mesh)
    {
        var indexed = mesh.Vertices.Length <= MaxIndexedVertices;
        // Unindexed, each corner of each triangle is a vertex of its own.
        var order = indexed ? Enumerable.Range(0, mesh.Vertices.Length).ToArray() : mesh.Indices;
        var gpu = new RaylibMesh
        {
            VertexCount = order.Length,
            TriangleCount = mesh.Indices.Length / 3,
            Vertices = Alloc<float>(order.Length * 3),
            Normals = Alloc<float>(order.Length * 3),
            TexCoords = Alloc<float>(order.Length * 2),
        };

        for (var i = 0; i < order.Length; i++)
        {
            var v = mesh.Vertices[order[i]];
            var n = mesh.Normals[order[i]];
            var uv = mesh.Uvs[order[i]];
            gpu.Vertices[(i * 3) + 0] = v.X;
            gpu.Vertices[(i * 3) + 1] = v.Y;
            gpu.Vertices[(i * 3) + 2] = v.Z;
            gpu.Normals[(i * 3) + 0] = n.X;
            gpu.Normals[(i * 3) + 1] = n.Y;
            gpu.Normals[(i * 3) + 2] = n.Z;
            gpu.TexCoords[(i * 2) + 0] = uv.X;
            gpu.TexCoords[(i * 2) + 1] = uv.Y;
        }

        if (mesh.Colors is { } colors)
        {
            gpu.Colors = Alloc<byte>(order.Length * 4);
            for (var i = 0; i < order.Length; i++)
            {
                var c = colors[order[i]];
                gpu.Colors[(i * 4) + 0] = c.R;
                gpu.Colors[(i * 4) + 1] = c.G;
                gpu.Colors[(i * 4) + 2] = c.B;
                gpu.Colors[(i * 4) + 3] = c.A;
            }
        }

        if (indexed)
        {
            gpu.Indices = Alloc<ushort>(mesh.Indices.Length);
            for (var i = 0; i < mesh.Indices.Length; i++)
            {
                gpu.Indices[i] = (ushort)mesh.Indices[i];
            }
        }

        Rl.UploadMesh(ref gpu, false);
        return gpu;
    }

    private sealed class Entry(RaylibMesh gpu, bool closed)
    {
        public RaylibMesh Gpu { get; } = gpu;

        public bool Closed { get; } = closed;

        public long LastUsed { get; set; }
    }

    /// <summary>Memory from raylib's allocator, which <see cref="Rl.UnloadMesh"/> frees.</summary>
    private static unsafe T* Alloc<T>(int count) where T : unmanaged =>
        (T*)Rl.MemAlloc((uint)(Math.Max(1, count) * sizeof(T)));
}
