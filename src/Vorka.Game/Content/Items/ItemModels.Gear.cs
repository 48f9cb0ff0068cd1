/*
 * Builds the meshes of ammunition boxes, grenades, worn gear and supplies by adding coloured
 * primitives to a kit that the caller supplies. The recipe table names one builder per item; Build
 * makes a fresh kit, runs that builder on it and turns the result into a mesh, so the builders
 * keep no state between calls. Each part is placed by its centre with sizes in metres, which is
 * why offsets are mostly half-sizes added together. ItemModel later measures the finished mesh to
 * find how high it must be lifted to rest on a floor, so the lowest vertex of a model decides its
 * resting height.
 */
using Raylib_cs;

namespace Vorka.Game.Content.Items;

// Ammunition, grenades, armour, packs and supplies. Small things have their origin at their middle;
// a helmet at the middle of its rim, a vest at the middle of the chest it wraps, a backpack at the
// middle of the side that lies against the back (the pack reaches back, to -Z).
public static partial class ItemModels
{
    // ------------------------------------------------------------ ammunition: colour-coded boxes, rounds on top

    private static void AmmoBox(ModelKit k, Color color, float width, float roundLength)
    {
        // The box is centred on the origin, so its lid is at h / 2 = 0.03 and its front face at d
        // / 2 = 0.0375; the parts below are placed from those two planes.
        const float h = 0.06f, d = 0.075f;
        // The band is 2 mm larger than the box in width and depth, leaving 1 mm showing on each
        // side instead of faces that coincide. The label's centre is half its own thickness in
        // front of the box, so its back lies on the front face.
        k.Box(V(0, 0, 0), V(width, h, d), color)
            .Box(V(0, h * 0.32f, 0), V(width + 0.002f, 0.008f, d + 0.002f), Shade(color, 0.7f))
            .Box(V(0, -0.004f, d / 2 + 0.001f), V(width * 0.62f, 0.026f, 0.002f), White);
        // A few rounds stand in the open lid so the box reads as ammunition.
        for (int i = 0; i < 3; i++)
        {
            // Gives -0.28, 0 and 0.28 of the width, so the spread follows the box: a 0.1 wide box
            // has its rounds at -0.028, 0 and 0.028.
            float x = (i - 1) * width * 0.28f;
            // The case fills 0 to 0.7 of roundLength above the lid and the tip 0.66 to 0.9, so the
            // two overlap and no gap opens at any length. With a roundLength of 0.022 the tip ends
            // 0.0198 above the lid.
            k.Cylinder(V(x, h / 2 + roundLength * 0.35f, 0), 0.0055f, roundLength * 0.7f, Brass, 6)
                .Cylinder(V(x, h / 2 + roundLength * 0.78f, 0), 0.0045f, roundLength * 0.24f, Copper, 6);
        }
    }

    private static void ShellBox(ModelKit k)
    {
        var box = new Color(150, 30, 28, 255);
        k.Box(V(0, 0, 0), V(0.13f, 0.065f, 0.09f), box)
            .Box(V(0, -0.004f, 0.046f), V(0.08f, 0.028f, 0.002f), White);
        // Red hulls with brass heads lying on the lid.
        for (int i = 0; i < 3; i++)
        {
            // The hulls are 0.022 thick and their heads 0.023, so a step of 0.026 keeps neighbours
            // 3 mm apart at the heads.
            float z = (i - 1) * 0.026f;
            // The hull runs from x = -0.02 to 0.036 and the head from -0.036 to -0.02, so they
            // meet end to end and the pair is centred on the box. Changing one length means moving
            // both centres.
            k.TubeX(V(0.008f, 0.045f, z), 0.011f, 0.056f, Red, 8)
                .TubeX(V(-0.028f, 0.045f, z), 0.0115f, 0.016f, Brass, 8);
        }
    }

    // ------------------------------------------------------------ grenades

    private static ModelKit Fuse(ModelKit k, float top) => k
        .Cylinder(V(0, top + 0.01f, 0), 0.011f, 0.02f, Gunmetal, 6)
        .Box(V(0, top - 0.02f, 0.03f), V(0.014f, 0.06f, 0.005f), Steel, V(-12, 0, 0))
        .Cylinder(V(0.022f, top + 0.014f, 0), 0.012f, 0.003f, Steel, 8, V(0, 0, 90));

    private static void FragGrenade(ModelKit k)
    {
        k.Ball(V(0, 0, 0), V(0.032f, 0.04f, 0.032f), Olive);
        // The fuse starts at 0.038, a little under the 0.04 given for the body's Y, so its neck is
        // sunk into the curved top.
        Fuse(k, 0.038f);
    }

    private static void SmokeGrenade(ModelKit k)
    {
        // The coloured bands have a radius half a millimetre larger than the can, which keeps them
        // visible outside its surface.
        k.Cylinder(V(0, 0, 0), 0.03f, 0.12f, new Color(110, 116, 110, 255), 10)
            .Cylinder(V(0, 0.04f, 0), 0.0305f, 0.018f, new Color(150, 110, 190, 255), 10)
            .Cylinder(V(0, -0.02f, 0), 0.0305f, 0.006f, White, 10);
        // Half of the can's 0.12 height, so the fuse stands exactly on its flat top; change the
        // two together.
        Fuse(k, 0.06f);
    }

    // ------------------------------------------------------------ helmets, three levels

    private static void Helmet1(ModelKit k) => k
        .Cap(V(0, 0, 0), V(0.118f, 0.12f, 0.128f), new Color(196, 120, 46, 255))
        .Box(V(0, 0.005f, 0.13f), V(0.14f, 0.01f, 0.05f), new Color(170, 100, 36, 255))
        .Box(V(0, 0.1f, 0), V(0.03f, 0.03f, 0.2f), new Color(170, 100, 36, 255));

    /// <summary>
    /// The side straps hang from the rim at y = 0 down to -0.1, below everything else here. The
    /// helmet therefore rests on them, with its rim 0.1 above the floor.
    /// </summary>
    private static void Helmet2(ModelKit k) => k
        .Cap(V(0, 0, 0), V(0.132f, 0.13f, 0.144f), Olive)
        .Cylinder(V(0, 0.004f, 0), 0.145f, 0.014f, Shade(Olive, 0.75f), 12)
        .Box(V(0.128f, -0.05f, 0), V(0.01f, 0.1f, 0.02f), Tan)
        .Box(V(-0.128f, -0.05f, 0), V(0.01f, 0.1f, 0.02f), Tan);

    private static void Helmet3(ModelKit k)
    {
        var shell = new Color(46, 48, 52, 255);
        k.Cap(V(0, 0, 0), V(0.14f, 0.14f, 0.152f), shell)
            .Cylinder(V(0, 0.006f, 0), 0.152f, 0.018f, Shade(shell, 0.7f), 12)
            .Box(V(0.136f, 0.05f, 0), V(0.012f, 0.022f, 0.14f), Polymer)
            .Box(V(-0.136f, 0.05f, 0), V(0.012f, 0.022f, 0.14f), Polymer)
            .Box(V(0, 0.095f, 0.12f), V(0.05f, 0.03f, 0.025f), Polymer)
            // Tinted visor over the eyes.
            .Box(V(0, -0.035f, 0.145f), V(0.2f, 0.06f, 0.01f), new Color(60, 80, 96, 255), V(-15, 0, 0));
    }

    // ------------------------------------------------------------ vests, three levels

    private static void Vest(ModelKit k, int level)
    {
        // Any level other than 1 or 2 takes the dark cloth, while the extra parts below are chosen
        // by comparison, so a level above 3 would look the same as 3 apart from thicker panels.
        var cloth = level switch
        {
            1 => new Color(62, 72, 96, 255),
            2 => Olive,
            _ => new Color(38, 40, 42, 255),
        };
        var trim = Shade(cloth, 0.7f);
        // Sized to wrap the body's chest (0.38 m wide, 0.22 m deep) with the arms hanging just outside.
        float thick = 0.03f + 0.012f * level, face = 0.125f;
        // Both panels are centred 0.125 from the middle, so extra thickness grows inwards as well
        // as outwards: level 1 is 0.042 thick with its front at 0.146, level 3 is 0.066 thick with
        // its front at 0.158. The side pieces are 0.25 deep and so reach the middle of each panel,
        // closing the ring round the chest.
        k.Box(V(0, 0, face), V(0.4f, 0.44f, thick), cloth)
            .Box(V(0, 0, -face), V(0.4f, 0.44f, thick), cloth)
            .Box(V(0.195f, -0.06f, 0), V(0.02f, 0.28f, 0.25f), trim)
            .Box(V(-0.195f, -0.06f, 0), V(0.02f, 0.28f, 0.25f), trim)
            .Box(V(0.11f, 0.23f, 0), V(0.07f, 0.025f, 0.27f), trim)
            .Box(V(-0.11f, 0.23f, 0), V(0.07f, 0.025f, 0.27f), trim);
        // The levels add up: level 3 gets these pouches as well as its own plate. Their centres
        // are measured from face + thick / 2, so their backs stay on the front panel whatever its
        // thickness.
        if (level >= 2)
        {
            // Magazine pouches across the belly.
            for (int i = 0; i < 3; i++)
                k.Box(V((i - 1) * 0.11f, -0.12f, face + thick / 2 + 0.02f), V(0.08f, 0.12f, 0.04f), Shade(cloth, 1.15f));
        }
        // The plate and the small chest strip exclude each other because they share a place: the
        // strip stands 6 mm out from the panel and would be buried in the 16 mm plate.
        if (level >= 3)
        {
            k.Box(V(0, 0.06f, face + thick / 2 + 0.008f), V(0.26f, 0.18f, 0.016f), Shade(cloth, 1.4f))
                .Box(V(0, 0.25f, -0.09f), V(0.22f, 0.06f, 0.09f), trim)
                .Box(V(0.2f, 0.2f, 0), V(0.05f, 0.08f, 0.18f), trim)
                .Box(V(-0.2f, 0.2f, 0), V(0.05f, 0.08f, 0.18f), trim);
        }
        else k.Box(V(0, 0.1f, face + thick / 2 + 0.003f), V(0.12f, 0.04f, 0.006f), level == 1 ? White : Tan);
    }

    // ------------------------------------------------------------ backpacks

    private static void SmallBackpack(ModelKit k)
    {
        var cloth = new Color(56, 86, 120, 255);
        // The main body runs from z = 0 to -0.16, which puts the wearer's back at the origin
        // plane. Only the straps, and a sliver of the flap, come forward of it.
        k.Box(V(0, 0, -0.08f), V(0.3f, 0.38f, 0.16f), cloth)
            .Box(V(0, 0.15f, -0.085f), V(0.31f, 0.1f, 0.175f), Shade(cloth, 0.75f))
            .Box(V(0, -0.07f, -0.175f), V(0.22f, 0.16f, 0.04f), Shade(cloth, 1.15f))
            .Box(V(0.08f, 0, 0.008f), V(0.05f, 0.34f, 0.016f), Polymer)
            .Box(V(-0.08f, 0, 0.008f), V(0.05f, 0.34f, 0.016f), Polymer)
            .Box(V(0, 0.215f, -0.08f), V(0.08f, 0.02f, 0.02f), Polymer);
    }

    private static void LargeBackpack(ModelKit k)
    {
        var cloth = new Color(78, 92, 58, 255);
        // The rolled mat's lower edge is sunk into the flap, and the pockets go 5 to 10 mm into
        // the body, so no seams show. The belt comes last at z = 0.012, putting its front 2 mm
        // ahead of the shoulder straps it crosses.
        k.Box(V(0, 0, -0.11f), V(0.36f, 0.58f, 0.22f), cloth)
            .Box(V(0, 0.24f, -0.115f), V(0.37f, 0.12f, 0.235f), Shade(cloth, 0.75f))
            .TubeX(V(0, 0.35f, -0.11f), 0.065f, 0.38f, Tan, 8)
            .Box(V(0, -0.1f, -0.235f), V(0.26f, 0.24f, 0.05f), Shade(cloth, 1.15f))
            .Box(V(0.195f, -0.1f, -0.11f), V(0.04f, 0.22f, 0.14f), Shade(cloth, 1.1f))
            .Box(V(-0.195f, -0.1f, -0.11f), V(0.04f, 0.22f, 0.14f), Shade(cloth, 1.1f))
            .Box(V(0.09f, 0, 0.01f), V(0.06f, 0.5f, 0.02f), Polymer)
            .Box(V(-0.09f, 0, 0.01f), V(0.06f, 0.5f, 0.02f), Polymer)
            .Box(V(0, -0.18f, 0.012f), V(0.3f, 0.05f, 0.02f), Polymer);
    }

    /// <summary>A duffel bag: what a fallen contestant leaves behind, told apart from the packs one wears.</summary>
    private static void Bag(ModelKit k)
    {
        var cloth = new Color(120, 84, 50, 255);
        // The end discs overlap the 0.56 long tube by 5 mm at each end. The handle's bar is 0.185
        // wide, matching the outer edges of its two posts at x = 0.0925 and -0.0925.
        k.TubeX(V(0, 0, 0), 0.15f, 0.56f, cloth, 10)
            .TubeX(V(0.285f, 0, 0), 0.135f, 0.02f, Shade(cloth, 0.7f), 10)
            .TubeX(V(-0.285f, 0, 0), 0.135f, 0.02f, Shade(cloth, 0.7f), 10)
            .Box(V(0, 0.148f, 0), V(0.5f, 0.012f, 0.03f), Shade(cloth, 0.8f))
            .Box(V(0.08f, 0.17f, 0), V(0.025f, 0.04f, 0.02f), Polymer)
            .Box(V(-0.08f, 0.17f, 0), V(0.025f, 0.04f, 0.02f), Polymer)
            .Box(V(0, 0.19f, 0), V(0.185f, 0.015f, 0.02f), Polymer);
    }

    // ------------------------------------------------------------ medicine, food, fuel

    private static void Bandage(ModelKit k) => k
        .TubeX(V(0, 0, 0), 0.03f, 0.06f, new Color(236, 230, 214, 255), 10)
        .TubeX(V(0, 0, 0), 0.01f, 0.062f, new Color(200, 192, 176, 255), 6)
        .Box(V(0, -0.029f, 0.05f), V(0.058f, 0.003f, 0.08f), new Color(236, 230, 214, 255));

    /// <summary>
    /// The cross is two bars on the +Z face only. They stand 3 mm out from the box, against 1 mm
    /// for the red band round it, so the cross stays in front where they meet.
    /// </summary>
    private static void FirstAidKit(ModelKit k) => k
        .Box(V(0, 0, 0), V(0.24f, 0.16f, 0.08f), White)
        .Box(V(0, 0, 0.041f), V(0.09f, 0.028f, 0.004f), Red)
        .Box(V(0, 0, 0.041f), V(0.028f, 0.09f, 0.004f), Red)
        .Box(V(0, 0, 0), V(0.242f, 0.02f, 0.082f), Red)
        .Box(V(0, 0.094f, 0), V(0.08f, 0.012f, 0.016f), Polymer)
        .Box(V(0.036f, 0.085f, 0), V(0.01f, 0.014f, 0.016f), Polymer)
        .Box(V(-0.036f, 0.085f, 0), V(0.01f, 0.014f, 0.016f), Polymer);

    private static void Painkillers(ModelKit k) => k
        .Cylinder(V(0, 0, 0), 0.022f, 0.07f, new Color(222, 120, 30, 255), 10)
        .Cylinder(V(0, 0, 0), 0.0225f, 0.035f, White, 10)
        .Cylinder(V(0, 0.045f, 0), 0.024f, 0.02f, White, 10);

    private static void EnergyDrink(ModelKit k) => k
        .Cylinder(V(0, 0, 0), 0.033f, 0.15f, new Color(40, 70, 170, 255), 10)
        .Cylinder(V(0, 0.02f, 0), 0.0335f, 0.04f, new Color(236, 210, 40, 255), 10)
        .Cylinder(V(0, 0.079f, 0), 0.029f, 0.008f, Steel, 10)
        .Cylinder(V(0, -0.079f, 0), 0.029f, 0.008f, Steel, 10);

    private static void CannedFood(ModelKit k) => k
        .Cylinder(V(0, 0, 0), 0.042f, 0.11f, new Color(176, 46, 40, 255), 10)
        .Cylinder(V(0, 0, 0), 0.0425f, 0.03f, new Color(232, 218, 170, 255), 10)
        .Cylinder(V(0, 0.057f, 0), 0.041f, 0.006f, Steel, 10)
        .Cylinder(V(0, -0.057f, 0), 0.041f, 0.006f, Steel, 10);

    /// <summary>
    /// Each section begins 2 mm inside the one below: the body ends at 0.095, the neck spans 0.093
    /// to 0.123 and the cap 0.121 to 0.139.
    /// </summary>
    private static void WaterBottle(ModelKit k) => k
        .Cylinder(V(0, 0, 0), 0.034f, 0.19f, new Color(150, 200, 230, 255), 10)
        .Cylinder(V(0, 0.01f, 0), 0.0345f, 0.05f, new Color(40, 110, 200, 255), 10)
        .Cylinder(V(0, 0.108f, 0), 0.016f, 0.03f, new Color(150, 200, 230, 255), 8)
        .Cylinder(V(0, 0.13f, 0), 0.017f, 0.018f, new Color(30, 80, 170, 255), 8);

    private static void FuelCan(ModelKit k)
    {
        var can = new Color(178, 34, 28, 255);
        // Two strips turned 35 degrees either way make an X on each broad side. Their tilted ends
        // reach about 0.15 up and down and 0.11 along Z from the crossing, inside the can's
        // outline.
        k.Box(V(0, 0, 0), V(0.16f, 0.44f, 0.34f), can)
            .Box(V(0.081f, -0.02f, 0), V(0.004f, 0.34f, 0.03f), Shade(can, 0.75f), V(35, 0, 0))
            .Box(V(0.081f, -0.02f, 0), V(0.004f, 0.34f, 0.03f), Shade(can, 0.75f), V(-35, 0, 0))
            .Box(V(-0.081f, -0.02f, 0), V(0.004f, 0.34f, 0.03f), Shade(can, 0.75f), V(35, 0, 0))
            .Box(V(-0.081f, -0.02f, 0), V(0.004f, 0.34f, 0.03f), Shade(can, 0.75f), V(-35, 0, 0))
            .Box(V(0, 0.245f, -0.04f), V(0.03f, 0.02f, 0.2f), can)
            .Box(V(0, 0.23f, 0.045f), V(0.03f, 0.03f, 0.02f), can)
            .Box(V(0, 0.23f, -0.125f), V(0.03f, 0.03f, 0.02f), can)
            .Cylinder(V(0, 0.24f, 0.13f), 0.022f, 0.05f, Gunmetal, 8, V(25, 0, 0));
    }

    // A small wooden chest with a darker lid and iron bands, carried before it is placed.
    private static void StorageBox(ModelKit k)
    {
        var wood = new Color(132, 96, 58, 255);
        // The iron bands reach down to -0.13, 1 cm below the wood, so the chest rests on them. The
        // latch is on the -Z side, which makes that the front.
        k.Box(V(0, 0, 0), V(0.45f, 0.24f, 0.3f), wood)
            .Box(V(0, 0.14f, 0), V(0.46f, 0.06f, 0.31f), Shade(wood, 0.75f))
            .Box(V(-0.2f, 0.02f, 0), V(0.03f, 0.3f, 0.315f), Gunmetal)
            .Box(V(0.2f, 0.02f, 0), V(0.03f, 0.3f, 0.315f), Gunmetal)
            .Box(V(0, 0.09f, -0.155f), V(0.05f, 0.05f, 0.01f), Gunmetal);
    }

    /// <summary>
    /// Forwards to the terrain's shading, so a change made there also alters the trim of these
    /// items.
    /// </summary>
    private static Color Shade(Color c, float f) => Island.IslandTerrain.Shade(c, f);
}
