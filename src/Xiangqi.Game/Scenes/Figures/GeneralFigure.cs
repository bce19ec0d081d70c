/*
 * Builds one standing figure as a FigureKit: a tree of mesh parts and the clips that move them,
 * from which FigureLibrary makes the template and the dancers. Kit adds the scaled Model joint
 * first, then parts in parent-before-child order, then clips that address the parts by the same
 * path constants. Shapes are written in model space, measured from the feet and not from the
 * parent's pivot, so moving a part means changing its pivot and its shapes together.
 */
using System.Numerics;
using Xiangqi.Game.Scripts.Characters;
using static Xiangqi.Game.Scenes.Figures.FigureSlot;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>The red general "Shuai": a tall marshal in golden armour and a red cape, plumed helmet, sword raised.</summary>
internal static class GeneralFigure
{
    /// <summary>
    /// The path is the hierarchy: the text before the last slash names the parent. Sword therefore
    /// follows ArmR, while "Model/Legs" lies beside Body and stays put when Body leans or breathes.
    /// </summary>
    private const string Body = "Model/Body";
    private const string Cape = "Model/Body/Cape";
    private const string Head = "Model/Body/Head";
    private const string ArmR = "Model/Body/ArmR";
    private const string Sword = "Model/Body/ArmR/Sword";
    private const string ArmL = "Model/Body/ArmL";

    public static FigureKit Kit()
    {
        var kit = new FigureKit("Shuai", "shuai", typeof(Shuai));
        ModelJoint(kit);
        Person.Legs(kit, "Model/Legs", hip: 12f, spread: 3.6f, PrimaryDark, Hair);

        // The pivot lies at hip height, 12, as given to the legs, so the breath grows from there:
        // at 1.03 the plume's top, 46 up, rises about 1 unit. The skirt (7.5 to 14.5) and chest
        // (14 to 26.5) overlap, and the belt box covers the joint.
        var body = kit.Part(Body, V(0, 12, 0))
            .Frustum(At(0, 7.5f, 0), new Vector2(17.5f, 13), new Vector2(14, 10), 7, Armour)
            .Frustum(At(0, 14, 0), new Vector2(13, 9), new Vector2(16.5f, 10), 12.5f, Armour)
            .Box(At(0, 14.3f, 0), S(14, 2, 10), Primary)
            .Cylinder(At(0, 20.5f, 4.7f, E(90, 0, 0)), 3.2f, 3.2f, 0.8f, 10, Trim)
            .Cylinder(At(0, 14.3f, 5f, E(90, 0, 0)), 2f, 2f, 1f, 8, Trim);
        Mirrored(side =>
        {
            body.Sphere(At(side * 8.6f, 25.5f, 0, scale: S(1.25f, 0.8f, 1.15f)), 3.6f, 8, 4, Trim, fromLatitude: -30f);
        });

        kit.Part(Cape, V(0, 26, -5), pickable: false)
            .Plate(At(0, 0, -7), [new(-7.5f, 26.5f), new(7.5f, 26.5f), new(10.5f, 4f), new(0, 2.5f), new(-10.5f, 4f)], 1f, Primary, sideSlot: PrimaryDark);

        // The dome's radius of 5.1 clears the skull's 4.6. A bottom radius of 0 makes the beard a
        // cone with its tip down.
        kit.Part(Head, V(0, 26.5f, 0), pickable: false)
            .Cylinder(At(0, 26, 0), 2f, 2f, 2.5f, 6, Skin, caps: false)
            .Sphere(At(0, 31.2f, 0), 4.6f, 8, 5, Skin)
            .Cylinder(At(0, 28.8f, 3.4f), 0f, 1.4f, 2.2f, 5, Hair, caps: false)
            .Sphere(At(0, 32.2f, -0.2f), 5.1f, 8, 3, Trim, fromLatitude: 0f)
            .Cylinder(At(0, 31.6f, -0.2f), 5.8f, 5.6f, 1.2f, 10, Armour)
            .Cylinder(At(0, 36.8f, -0.2f), 1.5f, 0.5f, 4.5f, 6, Trim)
            .Sphere(At(0, 42.6f, -0.6f, scale: S(1f, 1.5f, 1f)), 2.3f, 6, 4, Primary)
            .Box(At(0, 35.5f, 4.6f, E(-20, 0, 0)), S(3.5f, 3f, 0.5f), Trim);

        kit.Part(ArmR, V(8.6f, 24.5f, 0))
            .Rod(Matrix4x4.Identity, V(8.6f, 24.5f, 0), V(10f, 17f, 2.5f), 2.2f, 6, Armour)
            .Sphere(At(10.2f, 16.3f, 3f), 1.9f, 6, 4, Skin);
        // The pivot is the centre of the hand, so the sword turns about its grip. In the click its
        // z turn is the arm's negated (150 and -150), which keeps the blade upright. In the attack
        // the x turns add up: at 0.4 s, 15 - 40 + 70 leaves it 45 degrees forward. The tip's
        // 45-degree turn lines its four sides up with the blade: 1.5 × cos 45° is about 1.06, half
        // the blade's width of 2.1.
        kit.Part(Sword, V(10.2f, 16.3f, 3f), pickable: false)
            .Rod(Matrix4x4.Identity, V(10.2f, 13.5f, 3f), V(10.2f, 18.5f, 3f), 0.7f, 5, Hair)
            .Box(At(10.2f, 18.8f, 3f), S(5f, 1.1f, 1.8f), Trim)
            .Box(At(10.2f, 27.3f, 3f), S(2.1f, 16f, 0.5f), Steel)
            .Cylinder(At(10.2f, 35.3f, 3f, E(0, 45, 0)), 1.5f, 0f, 3f, 4, Steel, caps: false)
            .Sphere(At(10.2f, 13.2f, 3f), 0.9f, 5, 3, Trim);

        kit.Part(ArmL, V(-8.6f, 24.5f, 0))
            .Rod(Matrix4x4.Identity, V(-8.6f, 24.5f, 0), V(-11.5f, 18.5f, 0.5f), 2.2f, 6, Armour)
            .Rod(Matrix4x4.Identity, V(-11.5f, 18.5f, 0.5f), V(-7.5f, 15f, 2f), 1.9f, 6, Armour)
            .Sphere(At(-7f, 14.8f, 2.2f), 1.9f, 6, 4, Skin);

        // Breathe peaks at half the clip's length, 1.2 s, so the middle keys here must move with
        // it if the length changes.
        var idle = kit.Clip(FigureKit.Idle, 2.4f);
        Breathe(idle, Body);
        idle.Turn(Cape, 'x', (0f, 0f), (1.2f, -5f), (2.4f, 0f))
            .Turn(Head, 'y', (0f, -8f), (1.2f, 8f), (2.4f, -8f))
            .Turn(Sword, 'z', (0f, 0f), (1.2f, -6f), (2.4f, 0f));

        // Raises the sword high in salute, with a hop.
        kit.Clip(FigureKit.Click, 0.7f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.2f, 6f), (0.4f, 0f), (0.7f, 0f))
            .Turn(ArmR, 'z', (0f, 0f), (0.2f, 150f), (0.5f, 150f), (0.7f, 0f))
            .Turn(Sword, 'z', (0f, 0f), (0.2f, -150f), (0.5f, -150f), (0.7f, 0f))
            .Turn(Cape, 'x', (0f, 0f), (0.2f, -20f), (0.7f, 0f));

        // A downward cut while stepping in.
        kit.Clip(FigureKit.Attack, 0.8f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.2f, -3f), (0.4f, 13f), (0.8f, 0f))
            .Turn(Body, 'x', (0f, 0f), (0.2f, -10f), (0.4f, 15f), (0.8f, 0f))
            .Turn(ArmR, 'x', (0f, 0f), (0.2f, -150f), (0.4f, -40f), (0.8f, 0f))
            .Turn(Sword, 'x', (0f, 0f), (0.2f, 0f), (0.4f, 70f), (0.8f, 0f))
            .Turn(Cape, 'x', (0f, 0f), (0.4f, -30f), (0.8f, 0f));

        // The sword ends on 360, the same pose as 0, so only the arm and head have to return after
        // 1.3 s.
        kit.Clip(FigureKit.ToEquip, 1.6f)
            .Turn(ArmR, 'x', (0f, 0f), (0.3f, -60f), (1.3f, -60f), (1.6f, 0f))
            .Spin(Sword, 'z', (0f, 0f), (0.3f, 0f), (1.3f, 360f), (1.6f, 360f))
            .Turn(Head, 'x', (0f, 0f), (0.3f, -10f), (1.3f, -10f), (1.6f, 0f));

        // Dancers loop this clip, so each track ends on its starting value. The left arm mirrors
        // the right by sign, and both peak with the hops at 0.3 and 0.9 s.
        kit.Clip(FigureKit.Dance, 1.2f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.3f, 5f), (0.6f, 0f), (0.9f, 5f), (1.2f, 0f))
            .Turn(FigureLibrary.Model, 'y', (0f, -20f), (0.6f, 20f), (1.2f, -20f))
            .Turn(ArmR, 'z', (0f, 60f), (0.3f, 150f), (0.6f, 60f), (0.9f, 150f), (1.2f, 60f))
            .Turn(ArmL, 'z', (0f, -60f), (0.3f, -150f), (0.6f, -60f), (0.9f, -150f), (1.2f, -60f))
            .Turn(Cape, 'x', (0f, 0f), (0.3f, -20f), (0.6f, 0f), (0.9f, -20f), (1.2f, 0f));
        return kit.Finish();
    }
}
