/*
 * Builds the emperor piece: robe, body, crowned head, two wide-sleeved arms and a sword held in
 * the left hand. The sword hangs below the left arm, so the attack combines the turns of body, arm
 * and sword. Kit declares parents before children, places shapes in model space and leaves Finish
 * to derive local positions and absolute curves. Finish throws if a clip names an unknown part or
 * one of the five required clips is missing.
 */
using System.Numerics;
using Xiangqi.Game.Scripts.Characters;
using static Xiangqi.Game.Scenes.Figures.FigureSlot;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>
/// The black general "Qinshihuang", the first emperor: black robes with gold and a red apron, wide
/// sleeves, and the flat-topped crown with strings of beads before and behind. His texture is his own:
/// the game manager gives him an empty texture name, and he lists no part to re-texture.
/// </summary>
internal static class EmperorFigure
{
    private const string Robe = "Model/Robe";
    private const string Body = "Model/Body";
    private const string Head = "Model/Body/Head";
    private const string ArmR = "Model/Body/ArmR";
    private const string ArmL = "Model/Body/ArmL";
    private const string Sword = "Model/Body/ArmL/Sword";

    public static FigureKit Kit()
    {
        // BlackTextured can be set only while the kit is being created, so it has to stand in this
        // initializer. Left out, it would default to true and mark the figure for re-texturing
        // part by part.
        var kit = new FigureKit("Qinshihuang", "qinshihuang", typeof(QinHuang)) { BlackTextured = false };
        ModelJoint(kit);

        kit.Part(Robe, V(0, 0, 0))
            .Frustum(At(0, 0, 0), new Vector2(19, 15.5f), new Vector2(14, 10.5f), 13, Primary)
            .Frustum(At(0, 0, 0), new Vector2(19.6f, 16.1f), new Vector2(19, 15.5f), 2f, Trim)
            .Box(At(0, 6.5f, 6.9f, E(-11, 0, 0)), S(5.5f, 12f, 0.8f), Cloth)
            .Box(At(0, 1.6f, 8.1f, E(-11, 0, 0)), S(5.9f, 1.4f, 1f), Trim);

        // The body begins at height 13 with 14 by 10.5, exactly where and how the robe's frustum
        // ends, so the two must be resized together.
        kit.Part(Body, V(0, 13, 0))
            .Frustum(At(0, 13, 0), new Vector2(14, 10.5f), new Vector2(15.5f, 9.5f), 12.5f, Primary)
            .Box(At(0, 13.8f, 0), S(14.6f, 2.2f, 11f), Trim)
            .Frustum(At(0, 21.5f, 4.4f, E(-8, 0, 0)), new Vector2(7, 0.6f), new Vector2(2.5f, 0.6f), 4f, Trim)
            .Cylinder(At(0, 13.8f, 5.4f, E(90, 0, 0)), 1.8f, 1.8f, 0.8f, 8, Accent);

        // The builder is kept so that the loop below can hang the beads on the same mesh; they
        // follow the head and have no motion of their own.
        var head = kit.Part(Head, V(0, 25.5f, 0), pickable: false)
            .Cylinder(At(0, 25, 0), 2f, 2f, 2.5f, 6, Skin, caps: false)
            .Sphere(At(0, 30.2f, 0), 4.5f, 8, 5, Skin)
            .Cylinder(At(0, 25.4f, 3.6f), 0f, 1.8f, 3.6f, 6, Hair, caps: false)
            .Box(At(0, 29.4f, 4.1f), S(4f, 0.8f, 0.6f), Hair)
            .Sphere(At(0, 31.4f, -0.4f), 4.8f, 8, 3, Hair, fromLatitude: 0f)
            .Cylinder(At(0, 33.5f, -0.4f), 3.4f, 3.4f, 3.2f, 8, Hair)
            .Box(At(0, 37.2f, -0.4f, E(6, 0, 0)), S(11.5f, 0.9f, 15f), Hair)
            .Box(At(0, 37.2f, -0.4f, E(6, 0, 0)), S(12.2f, 0.5f, 15.7f), Trim);
        // Five strings per edge run from x -4.8 to 4.8, inside the board's half width of 5.75. The
        // board is tilted by 6 degrees with its front edge lower, so the front strings end at
        // height 36.7 and the back ones at 37.6. A new tilt needs new heights here.
        for (var i = -2; i <= 2; i++)
        {
            // The strings of beads hang from the front and back edges of the crown board.
            head.Box(At(i * 2.4f, 34.2f, 7.2f), S(0.55f, 5f, 0.55f), Ivory)
                .Box(At(i * 2.4f, 35.6f, -8.1f), S(0.55f, 4f, 0.55f), Ivory);
        }

        // The rod widens from 2.3 at the shoulder to 4 at the cuff to form the sleeve. It starts
        // at the pivot, so the shoulder end stays on the body however far the arm turns.
        kit.Part(ArmR, V(7.8f, 24, 0))
            .Rod(Matrix4x4.Identity, V(7.8f, 24, 0), V(7.5f, 15.5f, 4f), 2.3f, 6, Primary, endRadius: 4f)
            .Cylinder(At(7.5f, 15.5f, 4f, E(-25, 0, 0)), 4f, 4f, 1f, 6, Trim, caps: false)
            .Sphere(At(6.5f, 15.8f, 6.2f), 1.6f, 5, 3, Skin);

        kit.Part(ArmL, V(-7.8f, 24, 0))
            .Rod(Matrix4x4.Identity, V(-7.8f, 24, 0), V(-8.2f, 15.5f, 2f), 2.3f, 6, Primary, endRadius: 4f)
            .Cylinder(At(-8.2f, 15.5f, 2f, E(-12, 0, 0)), 4f, 4f, 1f, 6, Trim, caps: false)
            .Sphere(At(-8.4f, 14.8f, 2.6f), 1.6f, 5, 3, Skin);
        // The pivot is the centre of the left hand's sphere, which makes the sword turn in the
        // grip. At rest the blade points down and ends at height 2.75, clear of the ground.
        kit.Part(Sword, V(-8.4f, 14.8f, 2.6f), pickable: false)
            .Rod(Matrix4x4.Identity, V(-8.4f, 13f, 2.6f), V(-8.4f, 17.5f, 2.6f), 0.7f, 5, Trim)
            .Box(At(-8.4f, 12.6f, 2.6f), S(4.2f, 1f, 1.6f), Trim)
            .Box(At(-8.4f, 7.5f, 2.6f), S(1.9f, 9.5f, 0.5f), Steel);

        var idle = kit.Clip(FigureKit.Idle, 2.4f);
        Breathe(idle, Body);
        // The head sweeps evenly to both sides of straight ahead, so it starts at -6 and not at 0;
        // the loop closes because it also ends there.
        idle.Turn(Head, 'y', (0f, -6f), (1.2f, 6f), (2.4f, -6f))
            .Turn(ArmR, 'x', (0f, 0f), (1.2f, -6f), (2.4f, 0f));

        // A regal nod, beads swinging, with a little hop.
        kit.Clip(FigureKit.Click, 0.7f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.2f, 5f), (0.4f, 0f), (0.7f, 0f))
            .Turn(Head, 'x', (0f, 0f), (0.25f, 18f), (0.5f, -6f), (0.7f, 0f))
            .Turn(ArmR, 'z', (0f, 0f), (0.25f, 70f), (0.5f, 70f), (0.7f, 0f));

        // Draws the sword and points it forward.
        kit.Clip(FigureKit.Attack, 0.8f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.2f, -3f), (0.4f, 12f), (0.8f, 0f))
            .Turn(Body, 'x', (0f, 0f), (0.2f, -8f), (0.4f, 14f), (0.8f, 0f))
            .Turn(ArmL, 'x', (0f, 0f), (0.2f, -20f), (0.4f, -85f), (0.8f, 0f))
            .Turn(Sword, 'x', (0f, 0f), (0.2f, 90f), (0.4f, 180f), (0.8f, 0f));

        // Both arm channels share their key times, so the raise and the tilt start, hold and end
        // as one pose. The head looks left and right between 0.5 and 1.1 seconds, inside the hold
        // that lasts from 0.4 to 1.2.
        kit.Clip(FigureKit.ToEquip, 1.6f)
            .Turn(ArmR, 'z', (0f, 0f), (0.4f, 120f), (1.2f, 120f), (1.6f, 0f))
            .Turn(ArmR, 'x', (0f, 0f), (0.4f, -20f), (1.2f, -20f), (1.6f, 0f))
            .Turn(Head, 'y', (0f, 0f), (0.5f, 18f), (1.1f, -18f), (1.6f, 0f));

        // The arms use opposite signs because a positive turn about z lifts the right arm outwards
        // and a negative one the left. Both peak at 120 degrees at the top of each hop.
        kit.Clip(FigureKit.Dance, 1.2f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.3f, 4f), (0.6f, 0f), (0.9f, 4f), (1.2f, 0f))
            .Turn(FigureLibrary.Model, 'y', (0f, 15f), (0.6f, -15f), (1.2f, 15f))
            .Turn(ArmR, 'z', (0f, 40f), (0.3f, 120f), (0.6f, 40f), (0.9f, 120f), (1.2f, 40f))
            .Turn(ArmL, 'z', (0f, -40f), (0.3f, -120f), (0.6f, -40f), (0.9f, -120f), (1.2f, -40f));
        // Finish must follow the last Part and Clip call, because parts or keys added afterwards
        // would get no mesh or curve.
        return kit.Finish();
    }
}
