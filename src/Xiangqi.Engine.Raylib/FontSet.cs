using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The UI fonts: the CJK subset under Assets/Fonts, regular and bold, rasterised once at a large size
/// with every codepoint their cmap holds. Without the font file raylib's default font stands in.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RegularFile = "Fonts/NotoSansSC-Subset.ttf";
    public const string BoldFile = "Fonts/NotoSansSC-Bold-Subset.ttf";

    // Glyphs are rasterised at this pixel size and scaled down when drawn.
    private const int BaseSize = 64;

    private readonly List<Font> loaded = [];

    public FontSet(Resources resources, Log log)
    {
        var regular = Load(resources.AssetPath(RegularFile));
        if (regular is null)
        {
            log.Write($"Font {resources.AssetPath(RegularFile)} could not be loaded; texts use raylib's default font and Chinese characters will not show.");
        }

        Regular = regular ?? Rl.GetFontDefault();
        Bold = Load(resources.AssetPath(BoldFile)) ?? Regular;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public Font For(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        foreach (var f in loaded)
        {
            Rl.UnloadFont(f);
        }

        loaded.Clear();
    }

    private Font? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var codepoints = TrueTypeCmap.Codepoints(File.ReadAllBytes(path)).ToArray();
        if (codepoints.Length == 0)
        {
            return null;
        }

        var font = Rl.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Rl.IsFontValid(font) || font.GlyphCount == 0)
        {
            return null;
        }

        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded.Add(font);
        return font;
    }
}
