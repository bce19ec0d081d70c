using System.Numerics;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>Parts the standing figures share.</summary>
internal static class Person
{
    /// <summary>Two legs from the feet up to <paramref name="hip"/>, <paramref name="spread"/> either side, with boots.</summary>
    public static void Legs(FigureKit kit, string path, float hip, float spread, FigureSlot trousers, FigureSlot boots)
    {
        var legs = kit.Part(path, V(0, 0, 0));
        Mirrored(side =>
        {
            legs.Frustum(At(side * spread, 2.5f, 0), new Vector2(3.8f, 4f), new Vector2(4.6f, 4.6f), hip - 2.5f, trousers)
                .Box(At(side * spread, 1.5f, 0.8f), S(4.4f, 3f, 6.2f), boots);
        });
    }
}
