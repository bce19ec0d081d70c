/*
 * Builds the advisor piece's parts, meshes and clips into one FigureKit. Kit registers the Model
 * joint first, then each parent part before its children, because Finish looks up the parent's
 * pivot to work out a local position. Shapes are placed in model space, while clip keys are
 * offsets from the rest pose. Finish comes last, since it turns everything added before it into
 * meshes and curves.
 */
using System.Numerics;
using Xiangqi.Game.Scripts.Characters;
using static Xiangqi.Game.Scenes.Figures.FigureSlot;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>The advisor "Shi": a bearded scholar in a long robe and a winged official's cap, a feather fan in hand.</summary>
internal static class AdvisorFigure
{
    /// <summary>
    /// These paths name the parts and also the clip targets, so both must match exactly. Robe and
    /// Body are siblings, so a bow of Body carries the head and arms but leaves the robe upright.
    /// </summary>
    private const string Robe = "Model/Robe";
    private const string Body = "Model/Body";
    private const string Head = "Model/Body/Head";
    private const string ArmR = "Model/Body/ArmR";
    private const string Fan = "Model/Body/ArmR/Fan";
    private const string ArmL = "Model/Body/ArmL";

    public static FigureKit Kit()
    {
        var kit = new FigureKit("Shi", "shid_r", typeof(Shi));
        ModelJoint(kit);

        kit.Part(Robe, V(0, 0, 0))
            .Frustum(At(0, 0, 0), new Vector2(17, 14), new Vector2(13, 10), 12, Primary)
            .Frustum(At(0, 0, 0), new Vector2(17.6f, 14.6f), new Vector2(17, 14), 1.6f, Trim)
            .Box(At(0, 6, 6.3f, E(-9, 0, 0)), S(4f, 11f, 0.8f), Cloth);

        // The waist pivot sits at height 12, where the robe's frustum ends at 13 by 10, the size
        // at which the body's frustum begins. Changing only one side of that seam leaves a step in
        // the figure.
        kit.Part(Body, V(0, 12, 0))
            .Frustum(At(0, 12, 0), new Vector2(13, 10), new Vector2(13.5f, 8.5f), 11, Primary)
            .Box(At(0, 12.6f, 0), S(13.6f, 1.8f, 10.4f), Trim)
            .Frustum(At(0, 20, 3.9f, E(-8, 0, 0)), new Vector2(6, 0.6f), new Vector2(2, 0.6f), 3.2f, Cloth);

        kit.Part(Head, V(0, 23, 0), pickable: false)
            .Cylinder(At(0, 22.5f, 0), 1.8f, 1.8f, 2f, 6, Skin, caps: false)
            .Sphere(At(0, 27.4f, 0), 4.1f, 8, 5, Skin)
            .Cylinder(At(0, 22.2f, 3.4f), 0f, 2f, 3.8f, 6, Hair, caps: false)
            .Cylinder(At(0, 29.3f, -0.3f), 4.4f, 4.2f, 3.2f, 8, Hair)
            .Sphere(At(0, 32.3f, -1.2f), 3.1f, 8, 3, Hair, fromLatitude: 0f)
            .Box(At(7.2f, 31.6f, -1.8f, E(0, 0, 8)), S(6.5f, 1.8f, 0.5f), Hair)
            .Box(At(-7.2f, 31.6f, -1.8f, E(0, 0, -8)), S(6.5f, 1.8f, 0.5f), Hair);

        kit.Part(ArmR, V(6.5f, 21.5f, 0))
            .Rod(Matrix4x4.Identity, V(6.5f, 21.5f, 0), V(6.8f, 14.5f, 3.5f), 2f, 6, Primary, endRadius: 3.2f)
            .Sphere(At(6.2f, 14.2f, 5f), 1.5f, 5, 3, Skin);
        // The pivot is the centre of the right hand's sphere, so the fan swivels in the grip. The
        // plate is placed at height 0 because its outline already uses model heights, from 18 to
        // 28.5.
        kit.Part(Fan, V(6.2f, 14.2f, 5f), pickable: false)
            .Rod(Matrix4x4.Identity, V(6.2f, 12.8f, 5f), V(6.2f, 18.5f, 5.6f), 0.5f, 4, Wood)
            .Plate(At(6.2f, 0, 5.8f), [new(0, 18), new(3.8f, 20.5f), new(4.4f, 25), new(2, 28.5f), new(-2, 28.5f), new(-4.4f, 25), new(-3.8f, 20.5f)], 0.6f, Ivory, sideSlot: Trim);

        kit.Part(ArmL, V(-6.5f, 21.5f, 0))
            .Rod(Matrix4x4.Identity, V(-6.5f, 21.5f, 0), V(-5.2f, 14.5f, 3.5f), 2f, 6, Primary, endRadius: 3.2f)
            .Sphere(At(-4.6f, 14.8f, 5.2f), 1.5f, 5, 3, Skin);

        var idle = kit.Clip(FigureKit.Idle, 2.4f);
        Breathe(idle, Body);
        // Idle loops, so the channels set here end on the value they start with; the fan leaves
        // -10 degrees and returns to it.
        idle.Turn(Fan, 'z', (0f, -10f), (1.2f, 12f), (2.4f, -10f))
            .Turn(Head, 'x', (0f, 0f), (1.2f, 5f), (2.4f, 0f));

        // A bow with the fan to the chest.
        kit.Clip(FigureKit.Click, 0.7f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.15f, 4f), (0.3f, 0f), (0.7f, 0f))
            .Turn(Body, 'x', (0f, 0f), (0.3f, 25f), (0.5f, 25f), (0.7f, 0f))
            .Turn(ArmR, 'x', (0f, 0f), (0.3f, -30f), (0.5f, -30f), (0.7f, 0f))
            .Turn(ArmL, 'x', (0f, 0f), (0.3f, -30f), (0.5f, -30f), (0.7f, 0f));

        // Sweeps the fan forward like a blade.
        kit.Clip(FigureKit.Attack, 0.8f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.15f, -3f), (0.35f, 12f), (0.8f, 0f))
            .Turn(Body, 'x', (0f, 0f), (0.15f, -6f), (0.35f, 14f), (0.8f, 0f))
            .Turn(ArmR, 'x', (0f, 0f), (0.15f, -80f), (0.35f, -20f), (0.8f, 0f))
            .Turn(ArmR, 'y', (0f, 0f), (0.15f, -20f), (0.35f, 30f), (0.8f, 0f))
            .Turn(Fan, 'x', (0f, 0f), (0.35f, 50f), (0.8f, 0f));

        // The fan makes one full turn from 0.3 to 1.3 seconds while the arm is held at -70
        // degrees. It then stays at 360, which looks the same as 0, because a last key at 0 would
        // unwind the turn.
        kit.Clip(FigureKit.ToEquip, 1.6f)
            .Turn(ArmR, 'x', (0f, 0f), (0.3f, -70f), (1.3f, -70f), (1.6f, 0f))
            .Spin(Fan, 'z', (0f, 0f), (0.3f, 0f), (1.3f, 360f), (1.6f, 360f))
            .Turn(Head, 'y', (0f, 0f), (0.6f, 15f), (1.1f, -15f), (1.6f, 0f));

        // The fan arm peaks at 130 degrees on both hops, at 0.3 and 0.9 seconds, so the two sets
        // of key times belong together.
        kit.Clip(FigureKit.Dance, 1.2f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.3f, 3f), (0.6f, 0f), (0.9f, 3f), (1.2f, 0f))
            .Turn(FigureLibrary.Model, 'y', (0f, 15f), (0.6f, -15f), (1.2f, 15f))
            .Turn(Body, 'z', (0f, 6f), (0.6f, -6f), (1.2f, 6f))
            .Turn(ArmR, 'z', (0f, 40f), (0.3f, 130f), (0.6f, 40f), (0.9f, 130f), (1.2f, 40f))
            .Turn(Fan, 'z', (0f, -20f), (0.6f, 20f), (1.2f, -20f));
        return kit.Finish();
    }
}
