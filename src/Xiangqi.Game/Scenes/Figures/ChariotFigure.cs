/*
 * Builds the chariot piece: a cart carrying driver, parasol and banner, with two wheels beside it
 * in the hierarchy. Clips that shift the whole piece drive the Model joint, while Cart, Driver,
 * Flag and the wheels get their own smaller motions on top. The wheels come from
 * CannonFigure.Wheel, and their spin keys are tied by hand to the distance the model travels.
 * Finish then checks the clip targets and makes the curves absolute.
 */
using System.Numerics;
using Xiangqi.Game.Scripts.Characters;
using static Xiangqi.Game.Scenes.Figures.FigureSlot;
using static Xiangqi.Game.Scenes.Figures.FigureSpace;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>The chariot "Che": a war cart on two big spoked wheels under a parasol, a charioteer and a banner.</summary>
internal static class ChariotFigure
{
    private const string Cart = "Model/Cart";
    private const string Driver = "Model/Cart/Driver";
    private const string Parasol = "Model/Cart/Parasol";
    private const string Flag = "Model/Cart/Flag";
    /// <summary>
    /// The wheels hang from Model and not from Cart, so the cart's stretch in the idle clip does
    /// not pull them out of round.
    /// </summary>
    private const string WheelL = "Model/WheelL";
    private const string WheelR = "Model/WheelR";

    public static FigureKit Kit()
    {
        var kit = new FigureKit("Che", "m_144_r", typeof(Che));
        ModelJoint(kit);

        // The pivot is at the height of the wheel hubs, 9, so the idle stretch works away from the
        // axle line and leaves that height unchanged.
        var cart = kit.Part(Cart, V(0, 9, 0))
            .Box(At(0, 9, 0), S(17, 2, 18), Wood)
            .Box(At(0, 13.5f, 8.4f), S(17, 7, 1.2f), Primary)
            .Box(At(0, 17.3f, 8.4f), S(17.6f, 0.8f, 1.8f), Trim)
            .Rod(Matrix4x4.Identity, V(0, 8.5f, 8), V(0, 10.5f, 16), 0.9f, 5, Wood);
        // This part also holds the front of the shaft and the yoke bar, continuing from (0, 10.5,
        // 16), where the cart's own rod ends. Turning the parasol by itself would therefore swing
        // the yoke as well.
        kit.Part(Parasol, V(0, 10, -4), pickable: false)
            .Rod(Matrix4x4.Identity, V(0, 10.5f, 16), V(0, 10.5f, 21), 0.9f, 5, Wood)
            .Box(At(0, 10.8f, 20.5f), S(12, 1, 1.2f), Wood)
            .Rod(Matrix4x4.Identity, V(0, 10, -4), V(0, 38, -4), 0.6f, 5, Wood)
            .Cylinder(At(0, 33, -4), 11f, 0f, 5.5f, 8, Primary, capSlot: PrimaryDark)
            .Cylinder(At(0, 31.8f, -4), 11.3f, 11f, 1.2f, 8, Trim, caps: false)
            .Sphere(At(0, 39f, -4), 1.4f, 6, 3, Trim);
        Mirrored(side =>
        {
            cart.Box(At(side * 8, 13.5f, 0), S(1.2f, 7, 18), Primary)
                .Box(At(side * 8, 17.3f, 0), S(1.8f, 0.8f, 18.6f), Trim);
        });

        // The pivot is at the driver's base, on top of the cart floor, which spans heights 8 to
        // 10. Leaning therefore keeps him standing on the floor. His arms are added to the same
        // mesh and cannot be animated apart from him.
        var driver = kit.Part(Driver, V(0, 10, 2));
        driver.Frustum(At(0, 10, 2), new Vector2(6.5f, 5f), new Vector2(8, 5.5f), 10, Armour)
            .Sphere(At(0, 23.4f, 2), 3.4f, 8, 5, Skin)
            .Sphere(At(0, 24f, 1.8f), 3.8f, 8, 3, Steel, fromLatitude: 0f)
            .Cylinder(At(0, 27.5f, 1.8f), 0.8f, 0f, 2.5f, 4, Steel, caps: false);
        Mirrored(side =>
        {
            driver.Rod(Matrix4x4.Identity, V(side * 4, 19, 2), V(side * 3, 15.5f, 7), 1.4f, 5, Primary)
                .Sphere(At(side * 3, 15.5f, 7.4f), 1.2f, 5, 3, Skin);
        });

        // The pivot shares its x and z with the pole, so a turn about y swings the cloth round the
        // pole while the pole stays in place.
        kit.Part(Flag, V(-7.5f, 17.5f, -8), pickable: false)
            .Rod(Matrix4x4.Identity, V(-7.5f, 17.5f, -8), V(-7.5f, 42, -8), 0.5f, 5, Wood)
            .Plate(At(-7.5f, 0, -8), [new(0, 41), new(0, 33), new(-8, 35.5f), new(-9.5f, 39f)], 0.5f, Primary, sideSlot: Trim)
            .Sphere(At(-7.5f, 42.5f, -8), 0.9f, 5, 3, Trim);

        // The wheel's inner face lies at 9, just outside the side trim, which reaches 8.9. Radius
        // 9 gives a circumference of about 56.5, so the attack's 16 units forward need 102 degrees
        // of spin. A new radius needs new Spin keys in the attack and equip clips.
        CannonFigure.Wheel(kit, WheelL, -1f, x: 10f, radius: 9f, z: -1f);
        CannonFigure.Wheel(kit, WheelR, 1f, x: 10f, radius: 9f, z: -1f);

        var idle = kit.Clip(FigureKit.Idle, 2.4f);
        // The banner swings through two full waves while the driver and cart go through one, and
        // all three end where they began so that the loop has no jump.
        idle.Turn(Flag, 'y', (0f, -10f), (0.6f, 10f), (1.2f, -10f), (1.8f, 10f), (2.4f, -10f))
            .Turn(Driver, 'y', (0f, -5f), (1.2f, 5f), (2.4f, -5f))
            .Grow(Cart, 'y', (0f, 1f), (1.2f, 1.015f), (2.4f, 1f));

        HopAndTurn(kit.Clip(FigureKit.Click, 0.6f), Cart, height: 9f);

        // Charges: rolls back to gather speed and drives forward, wheels turning with the ground.
        kit.Clip(FigureKit.Attack, 0.9f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.2f, -4f), (0.45f, 16f), (0.9f, 0f))
            .Turn(FigureLibrary.Model, 'x', (0f, 0f), (0.2f, -4f), (0.45f, 5f), (0.9f, 0f))
            .Spin(WheelL, 'x', (0f, 0f), (0.2f, -25f), (0.45f, 102f), (0.9f, 0f))
            .Spin(WheelR, 'x', (0f, 0f), (0.2f, -25f), (0.45f, 102f), (0.9f, 0f))
            .Turn(Flag, 'y', (0f, 0f), (0.45f, 35f), (0.9f, 0f))
            .Turn(Driver, 'x', (0f, 0f), (0.2f, -8f), (0.45f, 14f), (0.9f, 0f));

        // Rocks on its wheels, banner waving.
        kit.Clip(FigureKit.ToEquip, 1.4f)
            .Move(FigureLibrary.Model, 'z', (0f, 0f), (0.35f, 4f), (0.7f, -4f), (1.05f, 3f), (1.4f, 0f))
            .Spin(WheelL, 'x', (0f, 0f), (0.35f, 25f), (0.7f, -25f), (1.05f, 19f), (1.4f, 0f))
            .Spin(WheelR, 'x', (0f, 0f), (0.35f, 25f), (0.7f, -25f), (1.05f, 19f), (1.4f, 0f))
            .Turn(Flag, 'y', (0f, 0f), (0.35f, 30f), (0.7f, -30f), (1.05f, 25f), (1.4f, 0f));

        // The wheels turn on the spot here, since Model only hops and tilts; one whole turn per
        // 1.2 seconds makes the loop seamless.
        kit.Clip(FigureKit.Dance, 1.2f)
            .Move(FigureLibrary.Model, 'y', (0f, 0f), (0.3f, 3f), (0.6f, 0f), (0.9f, 3f), (1.2f, 0f))
            .Turn(FigureLibrary.Model, 'z', (0f, -7f), (0.6f, 7f), (1.2f, -7f))
            .Turn(Flag, 'y', (0f, -30f), (0.6f, 30f), (1.2f, -30f))
            .Spin(WheelL, 'x', (0f, 0f), (1.2f, 360f))
            .Spin(WheelR, 'x', (0f, 0f), (1.2f, 360f));
        return kit.Finish();
    }
}
