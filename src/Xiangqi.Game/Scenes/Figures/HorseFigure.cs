/*
 * Builds a mounted figure as a FigureKit whose parts and clips FigureLibrary turns into the
 * template and the dancers. Below the scaled Model joint everything hangs from the Horse part, so
 * pitching or stretching the horse carries head, legs, rider and banner along. Kit adds parents
 * before children, because objects are created in list order and each looks up its parent by path,
 * and then writes clips against the same paths. Shape points are model-space points measured from
 * the feet, so a pivot and its shapes have to be moved together.
 */
using System.Numerics;
using Xiangqi.Game.Scripts.Characters;
using static Xiangqi.Game.Scenes.Figures.FigureSlot;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>
/// The horse "Ma": a cavalryman on his horse. The horse's body is the part the horse dresses itself
/// ("ma" textures); head, legs, saddle and rider take the rider's texture ("renma").
/// </summary>
internal static class HorseFigure
{
    private const string Horse = "Model/Horse";
    private const string Head = "Model/Horse/Head";
    private const string Front = "Model/Horse/FrontLegs";
    private const string Back = "Model/Horse/BackLegs";
    private const string Rider = "Model/Horse/Rider";
    /// <summary>
    /// Both heads become objects named "Head", since the name is only the last path segment; clips
    /// must use the full path to tell them apart.
    /// </summary>
    private const string RiderHead = "Model/Horse/Rider/Head";
    private const string Banner = "Model/Horse/Rider/Banner";

    public static FigureKit Kit()
    {
        var kit = new FigureKit("Ma", "renma_r", typeof(Ma)) { HorseTexture = "ma_r" };
        ModelJoint(kit);

        // FigureLibrary takes the first part with this role as the Ma component's HorsePart and
        // throws if there is none. The unit sphere's scale gives the half-sizes directly: the
        // trunk runs from 11.4 to 22.6 in height and from -13 to 12 in z.
        kit.Part(Horse, V(0, 16, 0), PartRole.Horse)
            .Sphere(At(0, 17, -0.5f, scale: S(5.8f, 5.6f, 12.5f)), 1f, 10, 6, Hide)
            .Rod(Matrix4x4.Identity, V(0, 20, -11), V(0, 12, -15.5f), 1.4f, 5, HideDark, endRadius: 0.5f);

        // The neck starts inside the trunk, so nodding opens no gap. Head and legs take their hide
        // cells from the rider's texture, so these must match the horse's texture for an even
        // coat.
        kit.Part(Head, V(0, 20, 9), pickable: false)
            .Rod(Matrix4x4.Identity, V(0, 18, 8), V(0, 28, 13.5f), 3.4f, 6, Hide, endRadius: 2.3f)
            .Box(At(0, 26.5f, 11f, E(-30, 0, 0)), S(1.2f, 4f, 9f), HideDark)
            .Box(At(0, 27.5f, 16.5f, E(40, 0, 0)), S(3.8f, 3.6f, 8.5f), Hide)
            .Cylinder(At(0, 25f, 19.6f, E(40, 0, 0)), 1.9f, 1.9f, 1.2f, 6, HideDark)
            .Cylinder(At(1.2f, 30f, 13.5f), 0.9f, 0f, 2.6f, 4, HideDark, caps: false)
            .Cylinder(At(-1.2f, 30f, 13.5f), 0.9f, 0f, 2.6f, 4, HideDark, caps: false);

        // Each pair of legs is one part and swings together. The hoof boxes, 1.6 high and centred
        // at 0.8, rest exactly on the foot plane.
        var front = kit.Part(Front, V(0, 15, 7), pickable: false);
        var back = kit.Part(Back, V(0, 15, -7.5f));
        Mirrored(side =>
        {
            front.Rod(Matrix4x4.Identity, V(side * 2.8f, 16, 7), V(side * 2.8f, 1.2f, 7.5f), 1.6f, 5, Hide, endRadius: 1.1f)
                .Box(At(side * 2.8f, 0.8f, 7.7f), S(2.6f, 1.6f, 3f), HideDark);
            back.Rod(Matrix4x4.Identity, V(side * 2.8f, 16, -7.5f), V(side * 2.8f, 1.2f, -8.5f), 1.8f, 5, Hide, endRadius: 1.1f)
                .Box(At(side * 2.8f, 0.8f, -8.5f), S(2.6f, 1.6f, 3f), HideDark);
        });

        // The saddle belongs to this part and turns with the rider. In the click the rider's 20
        // degrees offset most of the horse's -28, leaving him leaning back by only 8.
        var rider = kit.Part(Rider, V(0, 23, -1));
        rider.Frustum(At(0, 22, -1), new Vector2(11.5f, 10f), new Vector2(10.5f, 9f), 1.6f, Primary)
            .Box(At(0, 21.8f, -1), S(12.5f, 0.6f, 10.8f), Trim)
            .Frustum(At(0, 23.5f, -1), new Vector2(8, 5.5f), new Vector2(10, 6f), 9.5f, Armour);
        kit.Part(RiderHead, V(0, 32.5f, -1), pickable: false)
            .Sphere(At(0, 34.8f, -1), 3.7f, 8, 5, Skin)
            .Sphere(At(0, 35.5f, -1.2f), 4.1f, 8, 3, Steel, fromLatitude: 0f)
            .Cylinder(At(0, 39.3f, -1.2f), 0.8f, 0.3f, 2.2f, 4, Steel, caps: false)
            .Sphere(At(0, 41.8f, -1.2f), 1.4f, 6, 3, Primary)
            .Cylinder(At(0, 32.8f, -1), 1.6f, 1.6f, 1.5f, 6, Skin, caps: false);
        Mirrored(side =>
        {
            rider.Rod(Matrix4x4.Identity, V(side * 3.2f, 24, 0), V(side * 6.2f, 18.5f, 2f), 1.8f, 5, PrimaryDark, endRadius: 1.5f)
                .Rod(Matrix4x4.Identity, V(side * 5.2f, 31.5f, -1), V(side * 3.5f, 27f, 5.5f), 1.5f, 5, Primary)
                .Sphere(At(side * 3f, 26.6f, 6.2f), 1.4f, 5, 3, Skin);
        });
        // The pivot is the pole's lower end: half its length, 8, tilted by 25 degrees is about
        // 7.25 up and 3.4 back, and 32 - 7.25 = 24.75. The pennant uses that end as its origin
        // with the same tilt, so its y values run along the pole and 16 is the top.
        kit.Part(Banner, V(7.5f, 24.75f, -3.1f), pickable: false)
            .Box(At(7.5f, 32f, -6.5f, E(-25, 0, 0)), S(0.6f, 16f, 0.6f), Wood)
            .Plate(At(7.5f, 24.75f, -3.1f, E(-25, 0, 0)), [new(0, 9f), new(0, 16f), new(7f, 12.5f)], 0.5f, Primary);

        var idle = kit.Clip(FigureKit.Idle, 2.4f);
        // A positive x turn lowers the head. The rider starts at -4 rather than 0, so his sway
        // closes without a jump.
        idle.Turn(Head, 'x', (0f, 0f), (0.8f, 8f), (1.4f, 2f), (2.4f, 0f))
            .Grow(Horse, 'y', (0f, 1f), (1.2f, 1.03f), (2.4f, 1f))
            .Turn(Rider, 'y', (0f, -4f), (1.2f, 4f), (2.4f, -4f));

        // Rears up on the hind legs, forelegs kicking.
        kit.Clip(FigureKit.Click, 0.7f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.25f, 5f), (0.55f, 0f), (0.7f, 0f))
            .Turn(Horse, 'x', (0f, 0f), (0.25f, -28f), (0.45f, -24f), (0.7f, 0f))
            .Turn(Front, 'x', (0f, 0f), (0.15f, -50f), (0.3f, -10f), (0.45f, -50f), (0.7f, 0f))
            .Turn(Head, 'x', (0f, 0f), (0.25f, -20f), (0.7f, 0f))
            .Turn(Rider, 'x', (0f, 0f), (0.25f, 20f), (0.7f, 0f));

        // The leg turns add to the horse's pitch. At 0.15 s the forelegs reach forward (-14 - 45 =
        // -59) and the hind legs back (-14 + 30 = 16); at 0.4 s, the far end of the lunge, both
        // pairs are drawn under the body (40 and -20).
        kit.Clip(FigureKit.Attack, 0.8f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.15f, -3f), (0.4f, 15f), (0.8f, 0f))
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.25f, 5f), (0.45f, 0f), (0.8f, 0f))
            .Turn(Horse, 'x', (0f, 0f), (0.15f, -14f), (0.4f, 10f), (0.8f, 0f))
            .Turn(Front, 'x', (0f, 0f), (0.15f, -45f), (0.4f, 30f), (0.8f, 0f))
            .Turn(Back, 'x', (0f, 0f), (0.15f, 30f), (0.4f, -30f), (0.8f, 0f))
            .Turn(Head, 'x', (0f, 0f), (0.4f, 20f), (0.8f, 0f));

        // Tosses its head, the rider looks round.
        kit.Clip(FigureKit.ToEquip, 1.2f)
            .Turn(Head, 'x', (0f, 0f), (0.3f, -25f), (0.6f, 12f), (0.9f, -20f), (1.2f, 0f))
            .Turn(Rider, 'y', (0f, 0f), (0.6f, 25f), (1.2f, 0f));

        // Loops for the dancers, so first and last keys agree. Two hops fit into one sway of the
        // model, with the forelegs lifted at the top of each hop.
        kit.Clip(FigureKit.Dance, 1.2f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.3f, 4f), (0.6f, 0f), (0.9f, 4f), (1.2f, 0f))
            .Turn(FigureLibrary.Model, 'y', (0f, -12f), (0.6f, 12f), (1.2f, -12f))
            .Turn(Front, 'x', (0f, 0f), (0.3f, -35f), (0.6f, 0f), (0.9f, -35f), (1.2f, 0f))
            .Turn(Back, 'x', (0f, 0f), (0.3f, 15f), (0.6f, 0f), (0.9f, 15f), (1.2f, 0f))
            .Turn(Head, 'x', (0f, 0f), (0.3f, -15f), (0.6f, 5f), (0.9f, -15f), (1.2f, 0f));
        return kit.Finish();
    }
}
