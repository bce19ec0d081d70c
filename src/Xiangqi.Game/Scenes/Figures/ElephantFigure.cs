/*
 * Builds the elephant piece from standing legs, a body with its pavilion, a head and a trunk.
 * Body, Head and Trunk form a chain, so their turns add up, while Legs hangs directly from Model
 * and stays out of body movements. Kit adds the parts from parent to child, writes the clips as
 * offsets from the rest pose and has Finish bake them. A part that a clip leaves alone is held at
 * rest by Finish if another clip drives it.
 */
using System.Numerics;
using Xiangqi.Game.Scripts.Characters;
using static Xiangqi.Game.Scenes.Figures.FigureSlot;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>The elephant "xiang": a grey elephant with tusks and a swinging trunk, a little pavilion on its back.</summary>
internal static class ElephantFigure
{
    private const string Body = "Model/Body";
    private const string Head = "Model/Body/Head";
    /// <summary>
    /// Trunk angles come on top of the head's: in the click clip -18 for the head and -95 for the
    /// trunk lift it by 113 degrees in all.
    /// </summary>
    private const string Trunk = "Model/Body/Head/Trunk";
    private const string Legs = "Model/Legs";

    public static FigureKit Kit()
    {
        var kit = new FigureKit("xiang", "xiang_r", typeof(Xiang));
        ModelJoint(kit);

        // The clips written here do not name Legs, so the feet stay planted while the body
        // breathes or pitches.
        var legs = kit.Part(Legs, V(0, 0, 0));
        Mirrored(side =>
        {
            legs.Cylinder(At(side * 4.6f, 0, 6f), 2.9f, 2.6f, 12, 7, Hide, capSlot: Ivory)
                .Cylinder(At(side * 4.6f, 0, -6.5f), 2.9f, 2.6f, 12, 7, Hide, capSlot: Ivory);
        });

        // A unit sphere is stretched into the trunk of the body, from height 9.4 to 24.6,
        // overlapping the leg tops at 12. The stretch sits in the shape's placement and not in the
        // part's rest scale, so a Grow factor of 1 still means the normal size.
        var body = kit.Part(Body, V(0, 12, 0))
            .Sphere(At(0, 17, -0.5f, scale: S(8.2f, 7.6f, 11.5f)), 1f, 10, 6, Hide)
            .Rod(Matrix4x4.Identity, V(0, 19, -11.5f), V(0, 10.5f, -13.5f), 0.9f, 4, HideDark, endRadius: 0.4f)
            .Frustum(At(0, 23.2f, -0.5f), new Vector2(14.5f, 13.5f), new Vector2(12, 11), 1.4f, Primary)
            .Box(At(0, 26.8f, -1.5f), S(7.5f, 5.5f, 7.5f), Wood)
            .Box(At(0, 26.8f, -1.5f), S(8.1f, 2.4f, 8.1f), Primary)
            .Cylinder(At(0, 29.5f, -1.5f, E(0, 45, 0)), 7f, 0f, 4.5f, 4, Primary, capSlot: PrimaryDark)
            .Sphere(At(0, 34.4f, -1.5f), 1.2f, 6, 3, Trim);
        Mirrored(side =>
        {
            // The saddle cloth hangs down the flanks, edged with gold.
            body.Box(At(side * 7.2f, 19.5f, -0.5f, E(0, 0, side * 12)), S(0.8f, 7f, 12f), Primary)
                .Box(At(side * 6.5f, 16.2f, -0.5f, E(0, 0, side * 12)), S(0.9f, 0.9f, 12.4f), Trim);
        });

        // The pivot lies behind and below the centre of the head's sphere, about where the neck
        // is, so the head swings from the neck when it nods or turns.
        var head = kit.Part(Head, V(0, 20, 9), pickable: false);
        head.Sphere(At(0, 21, 11, scale: S(5.4f, 5.8f, 5.2f)), 1f, 8, 5, Hide);
        Mirrored(side =>
        {
            // Both the ear's outline and its yaw are multiplied by side; flipping just one of them
            // would leave the two ears unlike each other.
            head.Plate(At(side * 5.2f, 21.5f, 9.5f, E(0, -side * 28, 0)),
                    [new(0, 6.5f), new(side * 6f, 5.2f), new(side * 7.8f, 0), new(side * 6.5f, -6.5f), new(0, -5.8f)], 0.8f, HideDark)
                .Rod(Matrix4x4.Identity, V(side * 2.3f, 18.2f, 14.5f), V(side * 3.4f, 19.8f, 20f), 0.9f, 5, Ivory, endRadius: 0.25f)
                .Sphere(At(side * 2.6f, 23f, 15.2f), 0.6f, 4, 2, Hair);
        });

        // Three rods make up one rigid mesh, so the trunk swings as a whole and does not curl.
        // Each rod starts with the radius at which the one before ended, and 0.3 above that end,
        // so that no gap shows at the bends.
        kit.Part(Trunk, V(0, 19.5f, 15), pickable: false)
            .Rod(Matrix4x4.Identity, V(0, 20, 14.5f), V(0, 13.5f, 17.5f), 2.1f, 6, Hide, endRadius: 1.6f)
            .Rod(Matrix4x4.Identity, V(0, 13.8f, 17.4f), V(0, 7.5f, 18.4f), 1.6f, 6, Hide, endRadius: 1.2f)
            .Rod(Matrix4x4.Identity, V(0, 7.8f, 18.4f), V(0, 5.8f, 20.6f), 1.2f, 6, HideDark, endRadius: 1.0f);

        var idle = kit.Clip(FigureKit.Idle, 2.4f);
        Breathe(idle, Body, 0.02f);
        // The x and z keys fill separate channels and play together, which gives the trunk a
        // loose, circling swing. A second Turn on the same part and axis would replace the first,
        // not add to it.
        idle.Turn(Trunk, 'x', (0f, 0f), (0.8f, -14f), (1.6f, 6f), (2.4f, 0f))
            .Turn(Trunk, 'z', (0f, 0f), (0.8f, 8f), (1.6f, -8f), (2.4f, 0f))
            .Turn(Head, 'y', (0f, -4f), (1.2f, 4f), (2.4f, -4f));

        // Raises its trunk and trumpets.
        kit.Clip(FigureKit.Click, 0.7f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.2f, 5f), (0.4f, 0f), (0.7f, 0f))
            .Turn(Head, 'x', (0f, 0f), (0.2f, -18f), (0.5f, -18f), (0.7f, 0f))
            .Turn(Trunk, 'x', (0f, 0f), (0.2f, -95f), (0.5f, -95f), (0.7f, 0f))
            .Grow(Body, 'y', (0f, 1f), (0.35f, 1.04f), (0.45f, 0.94f), (0.7f, 1f));

        // Charges head down, tusks first.
        kit.Clip(FigureKit.Attack, 0.9f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.2f, -3f), (0.45f, 14f), (0.9f, 0f))
            .Turn(Body, 'x', (0f, 0f), (0.2f, -6f), (0.45f, 6f), (0.9f, 0f))
            .Turn(Head, 'x', (0f, 0f), (0.2f, -15f), (0.45f, 20f), (0.9f, 0f))
            .Turn(Trunk, 'x', (0f, 0f), (0.2f, -60f), (0.45f, 20f), (0.9f, 0f));

        // Swings its trunk from side to side.
        kit.Clip(FigureKit.ToEquip, 1.6f)
            .Turn(Trunk, 'x', (0f, 0f), (0.3f, -50f), (1.3f, -50f), (1.6f, 0f))
            .Turn(Trunk, 'z', (0f, 0f), (0.5f, 30f), (0.9f, -30f), (1.3f, 20f), (1.6f, 0f))
            .Turn(Head, 'y', (0f, 0f), (0.5f, 10f), (0.9f, -10f), (1.6f, 0f));

        // The trunk never comes down in this loop: it moves between -70 and -100 degrees, and the
        // head adds up to -20 more. Starting away from rest is fine as long as the first and last
        // keys agree.
        kit.Clip(FigureKit.Dance, 1.2f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.3f, 3f), (0.6f, 0f), (0.9f, 3f), (1.2f, 0f))
            .Turn(FigureLibrary.Model, 'z', (0f, -6f), (0.6f, 6f), (1.2f, -6f))
            .Turn(Trunk, 'x', (0f, -70f), (0.6f, -100f), (1.2f, -70f))
            .Turn(Trunk, 'z', (0f, -20f), (0.6f, 20f), (1.2f, -20f))
            .Turn(Head, 'x', (0f, -10f), (0.6f, -20f), (1.2f, -10f));
        return kit.Finish();
    }
}
