/*
 * Builds the "bing" figure by adding solids and then animation clips to a new FigureKit, which is
 * returned finished. Solids are placed in whole-figure coordinates, not relative to their part, so
 * the point given to each part only sets its joint. The slash-separated paths nest the parts: the
 * spear follows the right arm, and both arms and the head follow the body. Parts and clips share
 * the path constants, so a clip addresses the part built under the same path.
 */
using System.Numerics;
using Xiangqi.Game.Scripts.Characters;
using static Xiangqi.Game.Scenes.Figures.FigureSlot;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>The soldier "bing": a foot soldier in a spiked helmet with a tasselled spear and a round shield.</summary>
internal static class SoldierFigure
{
    private const string Body = "Model/Body";
    private const string Head = "Model/Body/Head";
    private const string ArmR = "Model/Body/ArmR";
    private const string ArmL = "Model/Body/ArmL";
    private const string Spear = "Model/Body/ArmR/Spear";

    public static FigureKit Kit()
    {
        var kit = new FigureKit("bing", "bing_r", typeof(Bing));
        ModelJoint(kit);
        // The legs hang under Model, not Body, so they stay planted when the body leans but travel
        // when the whole model moves. Their top at 12 is the body's joint height, and the torso
        // starts lower, at 8, to cover the seam.
        Person.Legs(kit, "Model/Legs", hip: 12f, spread: 3.2f, PrimaryDark, Hair);

        kit.Part(Body, V(0, 12, 0))
            .Frustum(At(0, 8, 0), new Vector2(15, 11), new Vector2(12, 8.5f), 6, Primary)
            .Frustum(At(0, 13.5f, 0), new Vector2(11, 7.5f), new Vector2(13, 8), 10.5f, Primary)
            .Box(At(0, 14.5f, 0), S(12, 1.6f, 8.6f), Wood)
            .Cylinder(At(0, 19.5f, 3.9f, E(90, 0, 0)), 3.2f, 3.2f, 0.7f, 10, Cloth);

        // The uncapped ends are buried: the neck starts at 23.5, below the torso's top at 13.5 +
        // 10.5 = 24, and the spike at 33.6, under the helmet's crown at 29.4 + 4.7 = 34.1.
        kit.Part(Head, V(0, 24, 0), pickable: false)
            .Cylinder(At(0, 23.5f, 0), 1.8f, 1.8f, 2.5f, 6, Skin, caps: false)
            .Sphere(At(0, 28.6f, 0), 4.2f, 8, 5, Skin)
            .Sphere(At(0, 29.4f, -0.2f), 4.7f, 8, 3, Steel, fromLatitude: 0f)
            .Cylinder(At(0, 29.2f, -0.2f), 5.2f, 5.2f, 0.8f, 8, Steel)
            .Cylinder(At(0, 33.6f, -0.2f), 1.2f, 0f, 4.2f, 6, Steel, caps: false)
            .Sphere(At(0, 37.6f, -0.2f), 1.5f, 6, 4, Primary);

        kit.Part(ArmR, V(7, 22.5f, 0))
            .Sphere(At(6.8f, 22.5f, 0), 2.4f, 6, 4, Primary)
            .Rod(Matrix4x4.Identity, V(7.2f, 22f, 0), V(8, 16.5f, 2.2f), 1.8f, 6, Primary)
            .Sphere(At(8, 15.8f, 2.6f), 1.7f, 6, 4, Skin);
        // The joint is the centre of the hand sphere, so the spear pivots in the grip.
        kit.Part(Spear, V(8, 15.8f, 2.6f), pickable: false)
            .Rod(Matrix4x4.Identity, V(8, 1.5f, 2.6f), V(8, 46, 2.6f), 0.7f, 5, Wood)
            .Cylinder(At(8, 43.5f, 2.6f), 1.9f, 0.9f, 2.4f, 6, Primary)
            .Cylinder(At(8, 46, 2.6f), 1.4f, 0f, 6.5f, 4, Steel, caps: false);

        // The shield belongs to the arm's part and needs no track. Its disc is 1.2 thick from z
        // 3.6, so the boss starts at 4.8.
        kit.Part(ArmL, V(-7, 22.5f, 0), pickable: false)
            .Sphere(At(-6.8f, 22.5f, 0), 2.4f, 6, 4, Primary)
            .Rod(Matrix4x4.Identity, V(-7.2f, 22f, 0), V(-8, 16.5f, 2.5f), 1.8f, 6, Primary)
            .Sphere(At(-8, 15.8f, 3), 1.7f, 6, 4, Skin)
            .Cylinder(At(-8.5f, 17, 3.6f, E(90, 0, 0)), 5.6f, 5.6f, 1.2f, 10, Wood, capSlot: Primary)
            .Cylinder(At(-8.5f, 17, 4.8f, E(90, 0, 0)), 1.6f, 1.0f, 1f, 6, Trim);

        // Each track written out below ends at its clip's length in its starting pose; the spin's
        // 720 degrees are two whole turns.
        var idle = kit.Clip(FigureKit.Idle, 2.4f);
        Breathe(idle, Body);
        idle.Turn(Head, 'y', (0f, -6f), (1.2f, 6f), (2.4f, -6f))
            .Turn(ArmL, 'x', (0f, 0f), (1.2f, -4f), (2.4f, 0f));

        HopAndTurn(kit.Clip(FigureKit.Click, 0.6f), Body);

        // Nested turns about x add up: at 0.35 s the spear leans 16 - 40 + 95 = 71 degrees from
        // upright as the lunge peaks.
        kit.Clip(FigureKit.Attack, 0.8f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.15f, -3f), (0.35f, 13f), (0.8f, 0f))
            .Turn(Body, 'x', (0f, 0f), (0.15f, -8f), (0.35f, 16f), (0.8f, 0f))
            .Turn(ArmR, 'x', (0f, 0f), (0.15f, 10f), (0.35f, -40f), (0.6f, -30f), (0.8f, 0f))
            .Turn(Spear, 'x', (0f, 0f), (0.15f, 40f), (0.35f, 95f), (0.6f, 80f), (0.8f, 0f));

        // Shows off the spear: raises it before the chest and twirls it twice, held at its middle.
        kit.Clip(FigureKit.ToEquip, 1.8f)
            .Turn(ArmR, 'x', (0f, 0f), (0.25f, -55f), (1.45f, -55f), (1.8f, 0f))
            .Turn(ArmR, 'y', (0f, 0f), (0.25f, -30f), (1.45f, -30f), (1.8f, 0f))
            .Move(Spear, 'y', (0f, 0f), (0.25f, -8.5f), (1.45f, -8.5f), (1.8f, 0f))
            .Spin(Spear, 'z', (0f, 0f), (0.3f, 0f), (1.4f, 720f), (1.8f, 720f))
            .Turn(Head, 'x', (0f, 0f), (0.3f, -8f), (1.4f, -8f), (1.8f, 0f));

        kit.Clip(FigureKit.Dance, 1.2f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.3f, 4f), (0.6f, 0f), (0.9f, 4f), (1.2f, 0f))
            .Turn(FigureLibrary.Model, 'y', (0f, -15f), (0.6f, 15f), (1.2f, -15f))
            .Turn(Body, 'z', (0f, -6f), (0.6f, 6f), (1.2f, -6f))
            .Turn(ArmL, 'z', (0f, -40f), (0.3f, -120f), (0.6f, -40f), (0.9f, -120f), (1.2f, -40f))
            .Turn(ArmR, 'z', (0f, 30f), (0.6f, 60f), (1.2f, 30f));
        return kit.Finish();
    }
}
