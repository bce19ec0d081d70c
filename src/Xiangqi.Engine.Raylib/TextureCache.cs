using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// GPU textures by file path, loaded on first use with mipmaps and trilinear filtering. A file that
/// cannot be loaded is logged once and is drawn untextured from then on. Mesh textures repeat (tiled
/// coordinates); sprites clamp, so that their edges do not bleed into each other.
/// </summary>
internal sealed class TextureCache(Log log, TextureWrap wrap) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> byPath = new(StringComparer.Ordinal);

    /// <summary>Raylib's 1×1 white texture: an untextured draw.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public Texture2D? Get(Texture? texture) => texture is null ? null : Get(texture.FilePath);

    /// <summary>The texture of a file, or none when it cannot be loaded.</summary>
    public Texture2D? Get(string filePath)
    {
        if (byPath.TryGetValue(filePath, out var known))
        {
            return known;
        }

        var loaded = Load(filePath);
        byPath[filePath] = loaded;
        return loaded;
    }

    /// <summary>Registers a texture made in code under a name of its own.</summary>
    public void Add(string key, Texture2D texture) => byPath[key] = texture;

    public void Dispose()
    {
        foreach (var t in byPath.Values)
        {
            if (t is { } texture)
            {
                Rl.UnloadTexture(texture);
            }
        }

        byPath.Clear();
    }

    private Texture2D? Load(string filePath)
    {
        if (!File.Exists(filePath))
        {
            log.Write($"Texture file {filePath} is missing; drawn without it.");
            return null;
        }

        var texture = default(Texture2D);
        RaylibLogging.Quietly(() => texture = Rl.LoadTexture(filePath));
        if (!Rl.IsTextureValid(texture))
        {
            log.Write($"Texture file {filePath} could not be loaded; drawn without it.");
            return null;
        }

        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        Rl.SetTextureWrap(texture, wrap);
        return texture;
    }
}
