/*
 * Builds the meshes of melee weapons, firearms and their attachments from coloured primitives
 * added to a kit passed in by the caller. Each item in the recipe table leads to one builder here,
 * and the firearms share small helpers for the grip, trigger guard and sight, which work on the
 * same kit. Parts are placed by their centres and mostly overlap their neighbours a little, so
 * moving or resizing one can open a gap. Except for the pan, these models rest turned a quarter
 * about Z, so their X width becomes their height on the floor.
 */
using Raylib_cs;

namespace Vorka.Game.Content.Items;

// Weapons and their parts. Firearms: the hand's grip at the origin, barrel along +Z, sights up (+Y);
// at 2 m a rifle must still show stock, grip, magazine and barrel, so those are kept apart by colour.
public static partial class ItemModels
{
    // ------------------------------------------------------------ melee: handle in the hand, head up (+Y)

    private static void Knife(ModelKit k) => k
        .Box(V(0, 0, 0), V(0.024f, 0.11f, 0.03f), Polymer)
        .Box(V(0, 0.06f, 0.004f), V(0.032f, 0.01f, 0.052f), Gunmetal)
        .Box(V(0, 0.135f, 0.004f), V(0.005f, 0.14f, 0.03f), Steel)
        .Box(V(0, 0.211f, 0.008f), V(0.005f, 0.03f, 0.022f), Steel, V(-35, 0, 0))
        .Box(V(0, -0.058f, 0), V(0.028f, 0.012f, 0.034f), Gunmetal);

    /// <summary>
    /// The blade is thin along X, the axis that points up when the machete rests, so it lies flat.
    /// The guard is the widest part at 0.03, which lifts the resting model by 0.015.
    /// </summary>
    private static void Machete(ModelKit k) => k
        .Box(V(0, 0, 0), V(0.026f, 0.13f, 0.034f), DarkWood)
        .Box(V(0, 0.07f, 0), V(0.03f, 0.012f, 0.05f), Gunmetal)
        .Box(V(0, 0.3f, 0.006f), V(0.004f, 0.44f, 0.046f), Steel)
        .Box(V(0, 0.53f, 0.012f), V(0.004f, 0.04f, 0.04f), Steel, V(-30, 0, 0));

    /// <summary>
    /// The shaft runs from -0.14 to 0.48, leaving a short end below the hand at the origin. The
    /// steel edge is taller than the cheek behind it, 0.15 against 0.08, and overlaps it by 5 mm.
    /// </summary>
    private static void Axe(ModelKit k) => k
        .Cylinder(V(0, 0.17f, 0), 0.016f, 0.62f, Wood, 6)
        .Box(V(0, 0.43f, 0.05f), V(0.036f, 0.08f, 0.15f), Gunmetal)
        .Box(V(0, 0.43f, 0.14f), V(0.022f, 0.15f, 0.04f), Steel)
        .Box(V(0, 0.43f, -0.04f), V(0.04f, 0.06f, 0.04f), Gunmetal)
        .Box(V(0, -0.13f, 0), V(0.036f, 0.03f, 0.036f), DarkWood);

    private static void Crowbar(ModelKit k) => k
        .Cylinder(V(0, 0.2f, 0), 0.012f, 0.62f, Red, 6)
        .Box(V(0, 0.525f, 0.028f), V(0.024f, 0.07f, 0.024f), Red, V(-45, 0, 0))
        .Box(V(0, 0.54f, 0.07f), V(0.026f, 0.022f, 0.05f), Gunmetal)
        .Box(V(0, -0.12f, 0.012f), V(0.022f, 0.05f, 0.02f), Gunmetal, V(20, 0, 0));

    /// <summary>
    /// The metal joint spans 0.17 to 0.21 and bridges the gap between the handle, ending at 0.18,
    /// and the round, starting at 0.2. The paler disc marks the inside on +Z, the side that is
    /// turned to the floor at rest.
    /// </summary>
    private static void Pan(ModelKit k) => k
        .Box(V(0, 0.08f, 0), V(0.026f, 0.2f, 0.014f), Polymer)
        .Box(V(0, 0.19f, 0), V(0.02f, 0.04f, 0.01f), Gunmetal)
        .TubeZ(V(0, 0.33f, 0), 0.13f, 0.035f, Gunmetal, 14)
        .TubeZ(V(0, 0.33f, 0.018f), 0.112f, 0.004f, new Color(84, 86, 92, 255), 14);

    // ------------------------------------------------------------ firearms

    private static ModelKit PistolGrip(ModelKit k, Color color, float height = 0.1f) => k
        .Box(V(0, -0.01f, -0.012f), V(0.03f, height, 0.042f), color, V(18, 0, 0));

    /// <summary>
    /// Makes only the lower bar and front post, leaving the back open for the grip or stock to
    /// close. z is the middle of the bar, and the kit is returned so that callers can go on
    /// chaining from it.
    /// </summary>
    private static ModelKit TriggerGuard(ModelKit k, float z) => k
        .Box(V(0, 0.02f, z), V(0.01f, 0.007f, 0.05f), Polymer)
        .Box(V(0, 0.03f, z + 0.024f), V(0.01f, 0.025f, 0.007f), Polymer);

    private static void Pistol(ModelKit k)
    {
        PistolGrip(k, Polymer, 0.11f);
        // The slide overlaps the frame by 1 mm in height and ends at z = 0.157. The near-black
        // muzzle disc reaches 0.162, so it shows in front of the slide as the bore.
        TriggerGuard(k, 0.04f)
            .Box(V(0, 0.047f, 0.065f), V(0.026f, 0.022f, 0.16f), Polymer)
            .Box(V(0, 0.073f, 0.062f), V(0.029f, 0.032f, 0.19f), Gunmetal)
            .TubeZ(V(0, 0.07f, 0.158f), 0.007f, 0.008f, new Color(12, 12, 12, 255), 6)
            .Box(V(0, 0.092f, 0.148f), V(0.004f, 0.007f, 0.006f), Polymer)
            .Box(V(0, 0.092f, -0.025f), V(0.02f, 0.007f, 0.006f), Polymer);
    }

    private static void Smg(ModelKit k)
    {
        PistolGrip(k, Polymer);
        // The barrel starts 1 cm inside the receiver and the muzzle piece 1 cm inside the barrel.
        // The two stock wires likewise enter the receiver's back by 1 cm and run into the butt
        // plate.
        TriggerGuard(k, 0.04f)
            .Box(V(0, 0.075f, 0.09f), V(0.046f, 0.07f, 0.3f), Gunmetal)
            .Box(V(0, 0.05f, 0.2f), V(0.044f, 0.035f, 0.08f), Polymer)
            .TubeZ(V(0, 0.08f, 0.29f), 0.011f, 0.12f, Polymer)
            .TubeZ(V(0, 0.08f, 0.355f), 0.016f, 0.03f, Gunmetal)
            // A straight magazine in front of the grip.
            .Box(V(0, -0.055f, 0.11f), V(0.026f, 0.17f, 0.04f), Polymer, V(-6, 0, 0))
            .Box(V(0, 0.122f, 0.2f), V(0.006f, 0.025f, 0.01f), Polymer)
            .Box(V(0, 0.122f, -0.02f), V(0.024f, 0.025f, 0.012f), Polymer)
            // Wire stock.
            .Box(V(0.016f, 0.07f, -0.15f), V(0.006f, 0.012f, 0.2f), Gunmetal)
            .Box(V(-0.016f, 0.07f, -0.15f), V(0.006f, 0.012f, 0.2f), Gunmetal)
            .Box(V(0, 0.045f, -0.255f), V(0.044f, 0.09f, 0.014f), Polymer);
    }

    private static void AssaultRifle(ModelKit k)
    {
        PistolGrip(k, Polymer);
        // From back to front the parts form a chain with overlaps: butt plate from -0.383, stock
        // to -0.21, tube to -0.09, receiver to 0.24, handguard to 0.45, barrel to 0.62, muzzle to
        // 0.655. Lengthening one means shifting those beyond it.
        TriggerGuard(k, 0.035f)
            .Box(V(0, 0.076f, 0.07f), V(0.05f, 0.072f, 0.34f), Gunmetal)
            .Box(V(0, 0.126f, 0.06f), V(0.02f, 0.03f, 0.15f), Gunmetal)
            .Box(V(0, 0.072f, 0.34f), V(0.062f, 0.062f, 0.22f), Tan)
            .TubeZ(V(0, 0.077f, 0.53f), 0.011f, 0.18f, Polymer)
            .TubeZ(V(0, 0.077f, 0.635f), 0.016f, 0.04f, Gunmetal)
            .Box(V(0, 0.125f, 0.44f), V(0.012f, 0.05f, 0.012f), Polymer)
            // Curved magazine: its foot lies forward of its mouth.
            .Box(V(0, -0.025f, 0.135f), V(0.03f, 0.17f, 0.07f), Polymer, V(-14, 0, 0))
            .TubeZ(V(0, 0.085f, -0.16f), 0.017f, 0.14f, Polymer)
            .Box(V(0, 0.06f, -0.29f), V(0.042f, 0.12f, 0.16f), Tan)
            .Box(V(0, 0.06f, -0.375f), V(0.044f, 0.13f, 0.016f), Polymer);
    }

    private static void Shotgun(ModelKit k)
    {
        // No separate pistol grip is added, since the slanted wooden wrist fills the place of the
        // hand. The barrel and the shorter tube beneath it both start at 0.15, inside the
        // receiver, and the wooden sleeve is centred on the lower tube.
        TriggerGuard(k, 0.035f)
            .Box(V(0, 0.07f, 0.07f), V(0.05f, 0.07f, 0.24f), Gunmetal)
            .TubeZ(V(0, 0.092f, 0.46f), 0.014f, 0.62f, Gunmetal)
            .TubeZ(V(0, 0.056f, 0.38f), 0.013f, 0.46f, Polymer)
            .Box(V(0, 0.056f, 0.34f), V(0.052f, 0.048f, 0.19f), Wood)
            .Box(V(0, 0.11f, 0.765f), V(0.006f, 0.008f, 0.006f), Brass)
            // Wooden wrist and stock dropping from the receiver.
            .Box(V(0, 0.02f, -0.05f), V(0.042f, 0.07f, 0.13f), Wood, V(-20, 0, 0))
            .Box(V(0, 0.0f, -0.25f), V(0.046f, 0.12f, 0.28f), Wood, V(-3, 0, 0))
            .Box(V(0, -0.01f, -0.395f), V(0.048f, 0.13f, 0.016f), Polymer, V(-3, 0, 0));
    }

    private static void SniperRifle(ModelKit k)
    {
        var stock = new Color(74, 86, 52, 255);
        // The bolt handle sticks out on +X, the side that faces up when the rifle rests, so it
        // does not raise the rifle off the floor.
        TriggerGuard(k, 0.035f)
            .Box(V(0, 0.05f, 0.27f), V(0.05f, 0.05f, 0.4f), stock)
            .Box(V(0, 0.082f, 0.03f), V(0.042f, 0.05f, 0.24f), Gunmetal)
            .TubeZ(V(0, 0.088f, 0.59f), 0.012f, 0.58f, Gunmetal)
            .Box(V(0, 0.088f, 0.895f), V(0.034f, 0.028f, 0.05f), Polymer)
            .Box(V(0, 0.02f, 0.06f), V(0.032f, 0.05f, 0.08f), Polymer)
            .Box(V(0, 0.02f, -0.06f), V(0.042f, 0.08f, 0.11f), stock, V(-22, 0, 0))
            .Box(V(0, 0.03f, -0.3f), V(0.046f, 0.13f, 0.34f), stock)
            .Box(V(0, 0.105f, -0.26f), V(0.036f, 0.03f, 0.18f), stock)
            .Box(V(0, 0.03f, -0.475f), V(0.048f, 0.14f, 0.016f), Polymer)
            // Bolt handle out to the right.
            .TubeX(V(0.04f, 0.082f, -0.05f), 0.006f, 0.05f, Steel, 6)
            .Ball(V(0.066f, 0.082f, -0.05f), V(0.011f, 0.011f, 0.011f), Steel);
        // At 0.145 the sight's feet reach down to 0.102, 5 mm into the receiver whose top is at
        // 0.107. Raising or lowering the receiver calls for a matching height here.
        Scope(k, 0.145f);
    }

    /// <summary>A telescopic sight on two rings; at <paramref name="height"/> on a rifle, or on its own base.</summary>
    private static void Scope(ModelKit k, float height)
    {
        // All heights are measured from the sight's axis, so the whole assembly moves as one. The
        // tinted lens is narrower than the front bell, 0.02 against 0.025, which leaves a dark rim
        // round it.
        k.TubeZ(V(0, height, 0.03f), 0.016f, 0.3f, Polymer)
            .TubeZ(V(0, height, 0.205f), 0.025f, 0.07f, Polymer, 10)
            .TubeZ(V(0, height, 0.242f), 0.02f, 0.004f, new Color(70, 110, 150, 255), 10)
            .TubeZ(V(0, height, -0.135f), 0.021f, 0.05f, Polymer, 10)
            .Cylinder(V(0, height + 0.025f, 0.03f), 0.01f, 0.022f, Gunmetal, 6)
            .TubeX(V(0.024f, height, 0.03f), 0.009f, 0.02f, Gunmetal, 6)
            .Box(V(0, height - 0.028f, -0.04f), V(0.02f, 0.03f, 0.016f), Gunmetal)
            .Box(V(0, height - 0.028f, 0.1f), V(0.02f, 0.03f, 0.016f), Gunmetal);
    }

    /// <summary>
    /// The one-argument form is what the recipe table can use, as a recipe's builder takes only a
    /// kit.
    /// </summary>
    private static void Scope(ModelKit k)
    {
        // With the axis at 0.045 the feet end at 0.002, inside the base added next, whose
        // underside is at y = 0.
        Scope(k, 0.045f);
        k.Box(V(0, 0.006f, 0.03f), V(0.024f, 0.012f, 0.2f), Gunmetal);
    }

    /// <summary>
    /// The tinted glass and the red dot are at the -Z end, the shooter's side. The dot reaches 1.5
    /// mm further back than the glass, so it is not hidden by it.
    /// </summary>
    private static void RedDot(ModelKit k) => k
        .Box(V(0, 0.006f, 0), V(0.026f, 0.012f, 0.06f), Gunmetal)
        .TubeZ(V(0, 0.032f, 0), 0.019f, 0.04f, Polymer, 10)
        .TubeZ(V(0, 0.032f, -0.0205f), 0.015f, 0.002f, new Color(90, 140, 110, 255), 10)
        .Ball(V(0, 0.032f, -0.022f), V(0.003f, 0.003f, 0.001f), new Color(255, 30, 30, 255))
        .Cylinder(V(0.022f, 0.032f, 0), 0.006f, 0.008f, Gunmetal, 6, V(0, 0, 90));

    /// <summary>
    /// The origin is at the rear, where it would join a barrel, and the body runs forward to 0.17.
    /// The dark disc ends 2 mm beyond that to show as the opening.
    /// </summary>
    private static void Suppressor(ModelKit k) => k
        .TubeZ(V(0, 0, 0.085f), 0.019f, 0.17f, Polymer, 10)
        .TubeZ(V(0, 0, 0.005f), 0.021f, 0.012f, Gunmetal, 10)
        .TubeZ(V(0, 0, 0.171f), 0.008f, 0.002f, new Color(10, 10, 10, 255), 8);
}
