/*
 * Builds the cannon piece as a carriage that carries a separately turning barrel and two wheels,
 * and animates it by recoil, aiming and rolling. Kit adds the carriage before its children, fills
 * the five clips that Finish insists on, and returns the finished kit. Wheel is kept apart from
 * Kit because the chariot calls it too, with its own sizes, so a change to it shows on both
 * pieces.
 */
using System.Numerics;
using Xiangqi.Game.Scripts.Characters;
using static Xiangqi.Game.Scenes.Figures.FigureSlot;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>The cannon "Pao": a banded bronze barrel on a wooden two-wheeled carriage, a pile of shot beside it.</summary>
internal static class CannonFigure
{
    /// <summary>
    /// Barrel and wheels hang below Carriage, so a move or stretch of Carriage takes the whole gun
    /// with it.
    /// </summary>
    private const string Carriage = "Model/Carriage";
    /// <summary>
    /// The barrel's pivot (0, 12, 1) lies on the axis of its trunnion rod, so a turn about x
    /// changes the elevation in place. Negative angles lift the muzzle, adding to the 10 degrees it
    /// already has from being laid at 80 instead of 90.
    /// </summary>
    private const string Barrel = "Model/Carriage/Barrel";
    private const string WheelL = "Model/Carriage/WheelL";
    private const string WheelR = "Model/Carriage/WheelR";

    public static FigureKit Kit()
    {
        var kit = new FigureKit("Pao", "pao_r", typeof(Pao));
        ModelJoint(kit);

        // The builder is kept in a variable because more shapes follow below; its mesh is not
        // built until Finish. The axle at height 8 and z 2 matches the default radius and z of
        // Wheel.
        var carriage = kit.Part(Carriage, V(0, 0, 0))
            .Rod(Matrix4x4.Identity, V(-8.5f, 8, 2), V(8.5f, 8, 2), 1.1f, 6, Steel)
            .Frustum(At(0, 1, -16), new Vector2(5, 3), new Vector2(7, 3), 1.5f, Wood)
            .Cylinder(At(0, 2.5f, -16.5f), 1.2f, 1.2f, 2f, 6, Steel);
        Mirrored(side =>
        {
            // The cheeks of the carriage run from the axle down to the trail on the ground.
            carriage.Box(At(side * 3.6f, 8f, -5f, E(-20, 0, 0)), S(1.8f, 5.5f, 19f), Wood)
                .Box(At(side * 3.6f, 10.5f, 2f), S(2.2f, 2f, 4f), Primary);
        });
        // The shot belongs to the carriage mesh and hops with it. The lower balls have radius 2.2
        // at height 2.2, so they rest on the ground, and they stay behind the wheels, which reach
        // back to z -6.
        carriage.Sphere(At(8.5f, 2.2f, -10f), 2.2f, 6, 4, Hair)
            .Sphere(At(10.5f, 2.2f, -13.5f), 2.2f, 6, 4, Hair)
            .Sphere(At(9.4f, 5.4f, -11.8f), 2.2f, 6, 4, Hair);

        // The barrel lies along +z, raised a little, turning on its trunnions.
        kit.Part(Barrel, V(0, 12, 1))
            .Lathe(
                At(0, 12, -9.5f, E(80, 0, 0)),
                [new(0f, -2.4f), new(1.6f, -2.2f), new(3.6f, 0f), new(4.4f, 1.5f), new(4.2f, 6f), new(3.7f, 14f), new(3.3f, 21f), new(3.9f, 21.6f), new(3.9f, 23.5f), new(2.2f, 23.5f)],
                10, Bronze, topSlot: Hair)
            .Cylinder(At(0, 12, -3.5f, E(80, 0, 0)), 4.6f, 4.6f, 1.4f, 10, Trim, caps: false)
            .Cylinder(At(0, 12, 4.5f, E(80, 0, 0)), 4.1f, 4.1f, 1.2f, 10, Trim, caps: false)
            .Rod(Matrix4x4.Identity, V(-4.8f, 12, 1), V(4.8f, 12, 1), 1.2f, 6, Bronze)
            .Cylinder(At(0, 14.1f, 13f), 0.8f, 0.8f, 1.6f, 4, Primary)
            .Sphere(At(0, 16.2f, 13f), 1.2f, 6, 3, Primary);

        Wheel(kit, WheelL, -1f);
        Wheel(kit, WheelR, 1f);

        var idle = kit.Clip(FigureKit.Idle, 2.4f);
        // The carriage pivot is at ground level, so the stretch goes upwards only: at factor 1.02
        // a point at height 12 rises to 12.24.
        idle.Turn(Barrel, 'x', (0f, 0f), (1.2f, -5f), (2.4f, 0f))
            .Grow(Carriage, 'y', (0f, 1f), (1.2f, 1.02f), (2.4f, 1f));

        HopAndTurn(kit.Clip(FigureKit.Click, 0.6f), Carriage, height: 9f);

        // Fires: the barrel recoils hard, the whole gun jumps back and rolls forward again.
        kit.Clip(FigureKit.Attack, 0.8f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.1f, 6f), (0.2f, -5f), (0.8f, 0f))
            .Move(Barrel, 'z', (0f, 0f), (0.1f, 2f), (0.2f, -6f), (0.6f, 0f))
            .Turn(Barrel, 'x', (0f, 0f), (0.2f, -14f), (0.8f, 0f))
            .GrowAll(Barrel, (0f, 1f), (0.1f, 1.18f), (0.3f, 1f))
            .Spin(WheelL, 'x', (0f, 0f), (0.1f, 40f), (0.2f, -30f), (0.8f, 0f))
            .Spin(WheelR, 'x', (0f, 0f), (0.1f, 40f), (0.2f, -30f), (0.8f, 0f));

        // Takes aim: swings the barrel left and right, raising it.
        kit.Clip(FigureKit.ToEquip, 1.6f)
            .Turn(Barrel, 'x', (0f, 0f), (0.4f, -18f), (1.2f, -18f), (1.6f, 0f))
            .Turn(Barrel, 'y', (0f, 0f), (0.5f, -25f), (1.0f, 25f), (1.6f, 0f));

        // Each wheel makes exactly one turn per loop, so the jump from 360 back to 0 cannot be
        // seen, and linear keys keep the speed even across it.
        kit.Clip(FigureKit.Dance, 1.2f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.3f, 4f), (0.6f, 0f), (0.9f, 4f), (1.2f, 0f))
            .Turn(FigureLibrary.Model, 'z', (0f, -8f), (0.6f, 8f), (1.2f, -8f))
            .Turn(Barrel, 'x', (0f, 0f), (0.3f, -25f), (0.6f, 0f), (0.9f, -25f), (1.2f, 0f))
            .Spin(WheelL, 'x', (0f, 0f), (1.2f, 360f))
            .Spin(WheelR, 'x', (0f, 0f), (1.2f, 360f));
        return kit.Finish();
    }

    /// <summary>A spoked wheel at the end of the axle, turning about it.</summary>
    internal static void Wheel(FigureKit kit, string path, float side, float x = 9.5f, float radius = 8f, float z = 2f)
    {
        // The hub height equals the radius, so the rim touches the ground, and as the pivot it
        // lets the wheel spin in place. With the defaults and side -1 it is (-9.5, 8, 2).
        var hub = V(side * x, radius, z);
        var wheel = kit.Part(path, hub)
            .Cylinder(At(side * (x - 1f), radius, z, E(0, 0, -side * 90)), radius, radius, 2f, 12, Steel, capSlot: Wood)
            .Cylinder(At(side * (x + 1f), radius, z, E(0, 0, -side * 90)), 2f, 1.4f, 1.6f, 6, Trim);
        // Each bar spans the wheel, so three bars 60 degrees apart make six spokes; one at 180
        // would cover the first again.
        foreach (var angle in new[] { 0f, 60f, 120f })
        {
            // The bar is 1.5 shorter than the diameter, 14.5 for radius 8, which leaves 0.75 of
            // rim at either end. It stands 0.2 proud of the wheel's face so that it stays visible.
            wheel.Box(At(side * (x + 1.05f), radius, z, E(angle, 0, 0)), S(0.3f, (radius * 2) - 1.5f, 1.1f), PrimaryDark);
        }
    }
}
