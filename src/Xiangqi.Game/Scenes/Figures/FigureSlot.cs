using System.Numerics;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>
/// The cells of a figure texture: every figure texture is a 4 × 4 palette of 32-pixel cells in this
/// order, so that a red texture and its black counterpart dress the same model.
/// </summary>
internal readonly record struct FigureSlot(int Index)
{
    public const int Columns = 4;

    // Coordinates keep off the cell's edge, so mipmaps never mix a neighbour in.
    private const float Inset = 5f / 128f;

    public static readonly FigureSlot Primary = new(0);
    public static readonly FigureSlot PrimaryDark = new(1);
    public static readonly FigureSlot Trim = new(2);
    public static readonly FigureSlot Armour = new(3);
    public static readonly FigureSlot Skin = new(4);
    public static readonly FigureSlot Hair = new(5);
    public static readonly FigureSlot Steel = new(6);
    public static readonly FigureSlot Wood = new(7);
    public static readonly FigureSlot Cloth = new(8);
    public static readonly FigureSlot Accent = new(9);
    public static readonly FigureSlot Face = new(10);
    public static readonly FigureSlot Pattern = new(11);
    public static readonly FigureSlot Hide = new(12);
    public static readonly FigureSlot HideDark = new(13);
    public static readonly FigureSlot Ivory = new(14);
    public static readonly FigureSlot Bronze = new(15);

    /// <summary>The cell's texture rectangle: (u, v) of its corner and its width and height.</summary>
    public Vector4 Rect
    {
        get
        {
            var cell = 1f / Columns;
            return new Vector4(((Index % Columns) * cell) + Inset, ((Index / Columns) * cell) + Inset, cell - (2 * Inset), cell - (2 * Inset));
        }
    }
}
