using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;
using Transform = Vorka.Engine.Transform;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content.Characters;

/// <summary>Clothing and skin colours of one body.</summary>
public sealed record BodyColors(Color Skin, Color Hair, Color Shirt, Color Trousers, Color Boots)
{
    public static readonly BodyColors Default = new(
        new Color(224, 178, 140, 255), new Color(58, 42, 30, 255), new Color(94, 110, 64, 255),
        new Color(52, 60, 82, 255), new Color(70, 50, 36, 255));

    /// <summary>A few distinct outfits, so bots and players tell apart at a glance.</summary>
    public static readonly ImmutableArray<BodyColors> Outfits = ImmutableArray.Create(
        Default,
        new(new Color(198, 146, 108, 255), new Color(30, 26, 24, 255), new Color(160, 62, 52, 255), new Color(70, 66, 60, 255), new Color(40, 36, 34, 255)),
        new(new Color(240, 200, 166, 255), new Color(168, 120, 60, 255), new Color(58, 94, 150, 255), new Color(110, 96, 70, 255), new Color(82, 60, 40, 255)),
        new(new Color(150, 104, 74, 255), new Color(24, 20, 18, 255), new Color(200, 168, 70, 255), new Color(46, 70, 52, 255), new Color(36, 34, 30, 255)));
}

/// <summary>
/// Builds a person from primitives under a character root whose origin is at the feet, facing +Z:
/// hips, spine, upper chest, neck and head; shoulders, upper and lower arms, hands; upper and lower
/// legs, feet. Every joint is its own child object so the animation turns joints and the pieces
/// follow. The name above the head is the character's own tag, not part of the figure.
/// </summary>
public static class HumanFigure
{
    public const float HipHeight = 0.98f;
    /// <summary>Height of the ankle joints above the soles when standing.</summary>
    public const float AnkleHeight = 0.06f;
    public const float UpperLegLength = 0.44f;
    public const float LowerLegLength = 0.44f;
    public const float UpperArmLength = 0.29f;
    public const float LowerArmLength = 0.27f;

    /// <summary>
    /// How finely the body is drawn with distance, finest first: the camera's distance from the hips up
    /// to which each level is used, and the rings and slices of its round pieces (0: boxes). Up close
    /// the full shape; further out fewer facets, where a person is a few dozen pixels tall and the
    /// difference does not show; past the last level a person is under two pixels and not drawn.
    /// </summary>
    public static readonly ImmutableArray<(float MaxDistance, int Rings, int Slices, bool Details)> DetailLevels = ImmutableArray.Create(
        (10f, 12, 18, true),
        (18f, 4, 8, true),
        (35f, 2, 6, true),
        (70f, 2, 4, false),
        (500f, 0, 0, false));

    private enum Shape { Box, Ball, Capsule }

    /// <summary>One primitive of the body, placed in its joint's space; details (eyes, belt) go first with distance.</summary>
    private readonly record struct Piece(byte Joint, Shape Shape, Vector3 At, Vector3 Scale, Color Color, bool Detail);

    // Every body in one outfit shares its meshes.
    private static readonly WorldLocal<Dictionary<BodyColors, Mesh[]>> MeshCache = new(() => new());

    public static HumanBodyRig Build(SceneObject root, BodyColors? colors = null)
    {
        var c = colors ?? BodyColors.Default;
        var world = root.World;
        var rig = root.Add<HumanBodyRig>();
        if (root.Get<AnimationParameters>() == null) root.Add<AnimationParameters>();

        SceneObject Joint(string jointName, SceneObject parent, Vector3 at)
        {
            var j = world.CreateObject(jointName, parent);
            j.Transform.LocalPosition = at;
            return j;
        }
        // The whole body is one mesh drawn in one go; each vertex names the joint it moves with, so the
        // animation still just turns joints.
        var pieces = new List<Piece>();
        var joints = new List<Transform>();
        void Add(SceneObject joint, Shape shape, Vector3 at, Vector3 scale, Color color, bool detail)
        {
            int index = joints.IndexOf(joint.Transform);
            if (index < 0)
            {
                index = joints.Count;
                joints.Add(joint.Transform);
            }
            pieces.Add(new Piece((byte)index, shape, at, scale, color, detail));
        }
        void Piece(string pieceName, SceneObject joint, Shape shape, Vector3 at, Vector3 scale, Color color) => Add(joint, shape, at, scale, color, false);
        void Detail(string pieceName, SceneObject joint, Shape shape, Vector3 at, Vector3 scale, Color color) => Add(joint, shape, at, scale, color, true);
        const Shape cube = Shape.Box, sphere = Shape.Ball, capsule = Shape.Capsule;

        var body = Joint("Body", root, Vector3.Zero);
        var hips = Joint("Hips", body, new Vector3(0, HipHeight, 0));
        Piece("Pelvis", hips, cube, new Vector3(0, 0.02f, 0), new Vector3(0.34f, 0.18f, 0.2f), c.Trousers);
        Detail("Belt", hips, cube, new Vector3(0, 0.11f, 0), new Vector3(0.35f, 0.05f, 0.21f), Shade(c.Boots, 0.8f));
        var spine = Joint("Spine", hips, new Vector3(0, 0.1f, 0));
        Piece("Belly", spine, cube, new Vector3(0, 0.1f, 0), new Vector3(0.32f, 0.2f, 0.19f), c.Shirt);
        var chest = Joint("UpperChest", spine, new Vector3(0, 0.18f, 0));
        Piece("Chest", chest, cube, new Vector3(0, 0.12f, 0), new Vector3(0.38f, 0.26f, 0.22f), c.Shirt);
        Detail("Collar", chest, cube, new Vector3(0, 0.25f, 0), new Vector3(0.2f, 0.04f, 0.16f), Shade(c.Shirt, 0.85f));
        var neck = Joint("Neck", chest, new Vector3(0, 0.25f, 0));
        var head = Joint("Head", neck, new Vector3(0, 0.06f, 0));
        Piece("NeckPiece", head, capsule, new Vector3(0, -0.02f, 0), new Vector3(0.1f, 0.05f, 0.1f), c.Skin);
        Piece("Skull", head, sphere, new Vector3(0, 0.12f, 0.01f), new Vector3(0.21f, 0.25f, 0.23f), c.Skin);
        Piece("Hair", head, sphere, new Vector3(0, 0.17f, -0.015f), new Vector3(0.225f, 0.18f, 0.235f), c.Hair);
        Detail("Nose", head, cube, new Vector3(0, 0.1f, 0.12f), new Vector3(0.035f, 0.05f, 0.04f), Shade(c.Skin, 0.92f));
        foreach (float s in new[] { -1f, 1f })
            Detail(s < 0 ? "EyeL" : "EyeR", head, cube, new Vector3(s * 0.045f, 0.14f, 0.118f), new Vector3(0.03f, 0.022f, 0.02f), new Color(30, 30, 34, 255));

        foreach (float s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            var shoulder = Joint("Shoulder" + side, chest, new Vector3(s * 0.23f, 0.2f, 0));
            Piece("Deltoid" + side, shoulder, sphere, new Vector3(0, -0.01f, 0), new Vector3(0.13f, 0.12f, 0.13f), c.Shirt);
            Piece("UpperArm" + side, shoulder, capsule, new Vector3(0, -UpperArmLength / 2, 0), new Vector3(0.1f, UpperArmLength / 2 + 0.03f, 0.1f), c.Shirt);
            var elbow = Joint("Elbow" + side, shoulder, new Vector3(0, -UpperArmLength, 0));
            Piece("LowerArm" + side, elbow, capsule, new Vector3(0, -LowerArmLength / 2, 0), new Vector3(0.085f, LowerArmLength / 2 + 0.02f, 0.085f), c.Skin);
            var wrist = Joint("Wrist" + side, elbow, new Vector3(0, -LowerArmLength, 0));
            Piece("Hand" + side, elbow, cube, new Vector3(0, -LowerArmLength - 0.05f, 0.005f), new Vector3(0.07f, 0.1f, 0.09f), Shade(c.Skin, 0.95f));

            var hip = Joint("Hip" + side, hips, new Vector3(s * 0.1f, -0.04f, 0));
            Piece("UpperLeg" + side, hip, capsule, new Vector3(0, -UpperLegLength / 2, 0), new Vector3(0.15f, UpperLegLength / 2 + 0.04f, 0.15f), c.Trousers);
            var knee = Joint("Knee" + side, hip, new Vector3(0, -UpperLegLength, 0));
            Piece("LowerLeg" + side, knee, capsule, new Vector3(0, -LowerLegLength / 2, 0), new Vector3(0.12f, LowerLegLength / 2 + 0.03f, 0.12f), c.Trousers);
            var ankle = Joint("Ankle" + side, knee, new Vector3(0, -LowerLegLength, 0));
            Piece("Foot" + side, ankle, cube, new Vector3(0, -0.03f, 0.05f), new Vector3(0.11f, 0.07f, 0.26f), c.Boots);

            rig.Bind(side, shoulder.Transform, elbow.Transform, wrist.Transform, hip.Transform, knee.Transform, ankle.Transform);
        }
        rig.BindCore(body.Transform, hips.Transform, spine.Transform, chest.Transform, neck.Transform, head.Transform);

        var cache = MeshCache.Get(world);
        if (!cache.TryGetValue(c, out var levels)) cache[c] = levels = BuildLevels(pieces);
        var look = world.CreateObject("BodyMesh", root);
        var drawn = look.Add<JointedMeshRenderer>();
        drawn.Joints = joints.ToArray();
        drawn.CentreJoint = joints.IndexOf(hips.Transform);
        // Arms stretched up or a body lying flat still fit in this round the hips.
        drawn.Radius = 1.4f;
        drawn.Material = new Material(Color.White);
        for (int l = 0; l < levels.Length; l++) drawn.Levels.Add((DetailLevels[l].MaxDistance, levels[l]));
        rig.BodyParts.Add(look);

        root.Add<HumanBodyAnimation>();
        return rig;
    }

    private static Mesh[] BuildLevels(List<Piece> pieces)
    {
        var levels = new Mesh[DetailLevels.Length];
        var box = Mesh.Cube();
        for (int l = 0; l < levels.Length; l++)
        {
            var (_, rings, slices, details) = DetailLevels[l];
            var ball = rings > 0 ? Mesh.Sphere(0.5f, rings, slices) : box;
            var capsule = rings > 0 ? Mesh.Capsule(0.5f, 2f, rings, slices) : null;
            var batch = new MeshBatch();
            foreach (var p in pieces)
            {
                if (p.Detail && !details) continue;
                var (mesh, scale) = p.Shape switch
                {
                    Shape.Ball => (ball, p.Scale),
                    Shape.Capsule when capsule != null => (capsule, p.Scale),
                    // The unit capsule is two units tall; a slimmer box standing in for it keeps the length.
                    Shape.Capsule => (box, new Vector3(p.Scale.X * 0.85f, p.Scale.Y * 2f, p.Scale.Z * 0.85f)),
                    _ => (box, p.Scale),
                };
                batch.Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(p.At), p.Color, p.Joint);
            }
            levels[l] = batch.Build().Single();
        }
        return levels;
    }

    private static Color Shade(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
}

/// <summary>The joints of a built body and the visible pieces hung on them.</summary>
public sealed class HumanBodyRig : Component
{
    /// <summary>Every visible piece of the body; the first-person view hides these on the player's own character.</summary>
    public List<SceneObject> BodyParts { get; } = new();

    /// <summary>Moves the whole body relative to the character root (height and lying down).</summary>
    public Transform Body { get; private set; } = null!;
    public Transform Hips { get; private set; } = null!;
    public Transform Spine { get; private set; } = null!;
    /// <summary>Left alone by the animation: aiming code may turn it after the pose is set.</summary>
    public Transform UpperChest { get; private set; } = null!;
    public Transform Neck { get; private set; } = null!;
    public Transform Head { get; private set; } = null!;
    public Limb Left { get; private set; } = null!;
    public Limb Right { get; private set; } = null!;

    public sealed record Limb(Transform Shoulder, Transform Elbow, Transform Wrist, Transform Hip, Transform Knee, Transform Ankle);

    internal void Bind(string side, Transform shoulder, Transform elbow, Transform wrist, Transform hip, Transform knee, Transform ankle)
    {
        var limb = new Limb(shoulder, elbow, wrist, hip, knee, ankle);
        if (side == "L") Left = limb;
        else Right = limb;
    }

    internal void BindCore(Transform body, Transform hips, Transform spine, Transform chest, Transform neck, Transform head)
    {
        Body = body;
        Hips = hips;
        Spine = spine;
        UpperChest = chest;
        Neck = neck;
        Head = head;
    }

    /// <summary>Shows or hides the body pieces.</summary>
    public void SetBodyVisible(bool visible)
    {
        foreach (var p in BodyParts) p.SetActive(visible);
    }
}
