using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Island;
using Vorka.Game.Content.Items;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;

namespace Vorka.Game.Content.Animals;

/// <summary>One kind of animal: its body, its speeds and how it meets a person.</summary>
public sealed record AnimalKind
{
    public required string Template { get; init; }
    /// <summary>Width, height and length of the trunk, in metres.</summary>
    public Vector3 Trunk { get; init; } = new(0.4f, 0.45f, 1f);
    /// <summary>Height of the trunk's underside over the ground (the legs' length).</summary>
    public float LegLength { get; init; } = 0.5f;
    public Color Coat { get; init; } = new(120, 90, 60, 255);
    public Color Mark { get; init; } = new(230, 220, 200, 255);
    /// <summary>Antlers (a stag) or tusks (a boar) on the head.</summary>
    public bool Antlers { get; init; }
    public bool Tusks { get; init; }
    public byte HPmax { get; init; } = 60;
    public byte Damage { get; init; }
    public float Walk { get; init; } = 2f;
    public float Run { get; init; } = 6f;
    /// <summary>Runs from people instead of going for them.</summary>
    public bool Timid { get; init; }
    /// <summary>Bites whenever in reach (others only now and then).</summary>
    public bool Brutal { get; init; }
    /// <summary>How near a person is noticed; beyond it a chase or a flight ends.</summary>
    public float Notice { get; init; } = 20f;
    public float Reach { get; init; } = 1.6f;
    public float AttackDelay { get; init; } = 1f;
    /// <summary>How many places of the island have a group of them, and how many a group holds.</summary>
    public int Groups { get; init; } = 2;
    public int GroupSize { get; init; } = 3;
}

/// <summary>
/// The island's animals: a deer that runs from people, a wolf that hunts them and a boar that stands
/// its ground. Each kind is a template of boxes, driven on the server by the close-combat brain; a few
/// groups live in the open country away from the towns and the players' spawn points, and a group
/// only appears while someone is near it.
/// </summary>
public static class AnimalContent
{
    public const string Deer = "Deer";
    public const string Wolf = "Wolf";
    public const string Boar = "Boar";

    /// <summary>How near a person must come for a group to appear (and to come back after its losses).</summary>
    public const float WakeDistance = 150f;
    /// <summary>The square around a group's place its animals appear and roam in.</summary>
    public const float GroupArea = 24f;
    /// <summary>Seconds between two animals of a group appearing, and before a lost one is replaced.</summary>
    public const float RespawnTime = 45f;

    public static readonly ImmutableArray<AnimalKind> Kinds =
    [
        new AnimalKind
        {
            Template = Deer, Trunk = new(0.38f, 0.5f, 1.1f), LegLength = 0.7f, Coat = new(156, 104, 58, 255), Antlers = true,
            HPmax = 50, Walk = 1.8f, Run = 7f, Timid = true, Notice = 18f, Groups = 3, GroupSize = 3,
        },
        new AnimalKind
        {
            Template = Wolf, Trunk = new(0.32f, 0.38f, 0.95f), LegLength = 0.45f, Coat = new(110, 110, 118, 255), Mark = new(200, 200, 205, 255),
            HPmax = 45, Damage = 12, Walk = 2.2f, Run = 6.2f, Brutal = true, Notice = 22f, AttackDelay = 1f, Groups = 2, GroupSize = 3,
        },
        new AnimalKind
        {
            Template = Boar, Trunk = new(0.42f, 0.45f, 0.9f), LegLength = 0.3f, Coat = new(70, 52, 40, 255), Mark = new(235, 225, 200, 255), Tusks = true,
            HPmax = 80, Damage = 15, Walk = 1.5f, Run = 5.2f, Notice = 12f, AttackDelay = 1.2f, Groups = 2, GroupSize = 2,
        },
    ];

    public static IEnumerable<string> Check()
    {
        foreach (var k in Kinds)
        {
            string row = $"animal {k.Template}";
            if (!(k.Walk > 0) || !(k.Run >= k.Walk) || !float.IsFinite(k.Run)) yield return $"{row}: walking speed {k.Walk} and running speed {k.Run} must be positive, running the faster";
            if (!(k.Notice > k.Reach) || !(k.Reach > 0)) yield return $"{row}: it must notice people ({k.Notice} m) further off than it reaches ({k.Reach} m)";
            if (k.HPmax == 0) yield return $"{row}: no hit points";
            if (!k.Timid && k.Damage == 0) yield return $"{row}: goes for people but does no damage";
            if (!(k.AttackDelay > 0)) yield return $"{row}: attack delay {k.AttackDelay} must be positive";
            if (k.Groups < 0 || k.GroupSize < 1) yield return $"{row}: {k.Groups} groups of {k.GroupSize}";
            if (!(k.Trunk.X > 0 && k.Trunk.Y > 0 && k.Trunk.Z > 0) || !(k.LegLength > 0)) yield return $"{row}: the body has no size";
        }
    }

    public static void Install(World world)
    {
        foreach (var kind in Kinds)
        {
            var look = BodyMesh(kind);
            world.Templates.Register(kind.Template, o => Build(o, kind, look));
        }
    }

    /// <summary>A body stands its legs' length plus its trunk tall; the capsule is as tall, so it passes under what the animal does.</summary>
    public static float Height(AnimalKind k) => k.LegLength + k.Trunk.Y + 0.1f;

    private static void Build(SceneObject o, AnimalKind kind, Mesh look)
    {
        var character = CharacterParts.AddAnimal(o);
        o.Name = kind.Template;
        character.HPmax = kind.HPmax;
        character.Damage = kind.Damage;
        character.DamageLength = kind.Reach;
        // Straight above the feet: the offset is not turned with the body, so one ahead would miss behind it.
        character.DamageOffset = new Vector3(0, kind.LegLength + kind.Trunk.Y * 0.5f, 0);
        character.MovementPreset = BodyStates(kind);
        float height = Height(kind);
        var mover = o.Get<CapsuleMover>()!;
        mover.Height = height;
        mover.Radius = MathF.Min(0.35f, height / 2f);
        mover.Center = new Vector3(0, height / 2f, 0);
        // One row: the motor keeps the animal's own capsule instead of a person's in every state.
        o.Get<CharacterMotor>()!.MotorPreset = new[] { new MotorPreset { Center = mover.Center, Height = mover.Height, Redius = mover.Radius } };
        ItemContent.AddLootDrop(o, ItemCatalogue.CannedFood);

        var brain = o.Add<AICharacterControllerNav>();
        brain.DistanceMoveTo = kind.Notice;
        brain.DistanceAttack = kind.Reach;
        brain.AttackDelay = kind.AttackDelay;
        brain.BrutalMode = kind.Brutal;
        brain.Timid = kind.Timid;
        brain.PatrolRange = GroupArea / 2f;

        var body = o.World.CreateObject("Body", o);
        Shapes.Paint(body, look, Color.White).Material = new Material(Color.White);
    }

    /// <summary>Walk and run in every body state (an animal never crouches, but the table has a row for each).</summary>
    public static BodyStatePreset[] BodyStates(AnimalKind k) =>
        Enumerable.Range(0, ContentChecks.BodyStateCount).Select(_ => new BodyStatePreset { MoveSpeed = k.Walk, MoveSpeedMax = k.Run }).ToArray();

    // A trunk on four legs, a neck and a head ahead of it and a tail behind; +Z is the front.
    private static Mesh BodyMesh(AnimalKind k)
    {
        var kit = new ModelKit();
        var t = k.Trunk;
        float belly = k.LegLength;
        float mid = belly + t.Y / 2f;
        kit.Box(new Vector3(0, mid, 0), t, k.Coat);
        var leg = new Vector3(t.X * 0.28f, belly + 0.05f, t.X * 0.28f);
        foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            kit.Box(new Vector3(x * t.X * 0.32f, belly / 2f, z * t.Z * 0.38f), leg, Darker(k.Coat));
        var headSize = new Vector3(t.X * 0.7f, t.Y * 0.6f, t.Z * 0.32f);
        var head = new Vector3(0, mid + t.Y * (k.Tusks ? 0.05f : 0.45f), t.Z * 0.5f + headSize.Z * 0.45f);
        if (!k.Tusks) kit.Box(new Vector3(0, mid + t.Y * 0.3f, t.Z * 0.45f), new Vector3(t.X * 0.5f, t.Y * 0.7f, t.Z * 0.22f), k.Coat, new Vector3(-30, 0, 0));
        kit.Box(head, headSize, k.Coat);
        kit.Box(head + new Vector3(0, -headSize.Y * 0.15f, headSize.Z * 0.6f), new Vector3(headSize.X * 0.6f, headSize.Y * 0.5f, headSize.Z * 0.5f), k.Mark);
        foreach (int side in new[] { 1, -1 })
        {
            kit.Box(head + new Vector3(side * headSize.X * 0.35f, headSize.Y * 0.6f, -headSize.Z * 0.2f), new Vector3(0.05f, 0.12f, 0.05f), Darker(k.Coat));
            if (k.Antlers)
            {
                var root = head + new Vector3(side * headSize.X * 0.25f, headSize.Y * 0.5f, 0);
                kit.Box(root + new Vector3(side * 0.06f, 0.18f, 0), new Vector3(0.04f, 0.36f, 0.04f), new Color(200, 180, 140, 255), new Vector3(0, 0, -side * 20));
                kit.Box(root + new Vector3(side * 0.14f, 0.3f, 0.05f), new Vector3(0.03f, 0.2f, 0.03f), new Color(200, 180, 140, 255), new Vector3(-25, 0, -side * 45));
            }
            if (k.Tusks) kit.Box(head + new Vector3(side * headSize.X * 0.3f, -headSize.Y * 0.25f, headSize.Z * 0.75f), new Vector3(0.03f, 0.1f, 0.03f), k.Mark, new Vector3(-30, 0, 0));
        }
        kit.Box(new Vector3(0, mid + t.Y * 0.3f, -t.Z * 0.52f), new Vector3(0.07f, 0.07f, 0.22f), k.Antlers ? k.Mark : Darker(k.Coat), new Vector3(k.Antlers ? -40 : 35, 0, 0));
        return kit.Build();
    }

    private static Color Darker(Color c) => new((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.7f), c.A);

    /// <summary>
    /// The groups' places, the same for a seed: open land well above the sea, away from the towns and
    /// the spawn points (the first minutes of a match are for looting, not for wolves).
    /// </summary>
    public static List<(AnimalKind Kind, Vector3 Place)> Places(IslandMap map, int seed)
    {
        var places = new List<(AnimalKind, Vector3)>();
        var rng = new Random(seed * 7919 + 17);
        foreach (var kind in Kinds)
            for (int g = 0; g < kind.Groups; g++)
                for (int tries = 0; tries < 2000; tries++)
                {
                    var p = new Vector3((float)(rng.NextDouble() - 0.5) * map.Size * 0.8f, 0, (float)(rng.NextDouble() - 0.5) * map.Size * 0.8f);
                    if (!OpenLand(map, p) || map.Buildings.Any(b => Flat(b.Origin - p) < 50f) || map.SpawnPoints.Any(s => Flat(s - p) < 70f)
                        || places.Any(q => Flat(q.Item2 - p) < 90f)) continue;
                    places.Add((kind, p with { Y = map.HeightAt(p.X, p.Z) }));
                    break;
                }
        return places;
    }

    // Every corner and the middle of the group's square stand on land, and not on a steep side.
    private static bool OpenLand(IslandMap map, Vector3 p)
    {
        float h = GroupArea / 2f + 4f;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var (dx, dz) in new[] { (0f, 0f), (h, h), (-h, h), (h, -h), (-h, -h) })
        {
            float y = map.HeightAt(p.X + dx, p.Z + dz);
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        return lo > IslandMap.SeaLevel + 3f && hi - lo < h;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// One spawner per group, made after the level's bot spawner so that the match's bots still come
    /// from the first spawner of the scene.
    /// </summary>
    public static void AddTo(SceneObject root, IslandMap map, int seed)
    {
        var world = root.World;
        foreach (var (kind, place) in Places(map, seed))
        {
            if (world.Templates.Find(kind.Template) is not { } template) continue;
            var group = world.CreateObject($"Animals {kind.Template}", root);
            group.Transform.Position = place;
            group.Transform.LocalScale = new Vector3(WakeDistance, 1, WakeDistance);
            var spawner = group.Add<EnemySpawner>();
            spawner.AutoSpawn = true;
            spawner.PlayerEnter = true;
            spawner.TimeSpawn = RespawnTime / kind.GroupSize;
            spawner.MaxObject = kind.GroupSize;
            spawner.ObjectSpawn = new[] { template };
            // Dropped onto the ground from well above, so a point on a rise does not start under it.
            var area = world.CreateObject($"Animals {kind.Template} area", root);
            area.Transform.Position = place + new Vector3(0, 40f, 0);
            area.Transform.LocalScale = new Vector3(GroupArea, 1, GroupArea);
            area.Add<SubSpawner>();
            spawner.SubSpawner = new[] { area };
        }
    }
}
