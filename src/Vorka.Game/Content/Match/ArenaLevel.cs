using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Texture = Vorka.Engine.Rendering.Texture;

namespace Vorka.Game.Content;

/// <summary>What a level built on the arena or the island is set up for.</summary>
public enum LevelRules { TeamDeathmatch, DeathMatch, Sandbox }

/// <summary>
/// A small walled arena made of boxes: flat ground, two bases facing each other across rows of cover,
/// a spawn point per base (index 0 west for team A, 1 east for team B), a refilling weapon rack in each
/// base and, for team deathmatch, a bot spawner per team whose bots head for the other base. Cheap to
/// build and to walk, so team matches and the sandbox load in a moment.
/// </summary>
public static class ArenaLevel
{
    public const string TdmScene = "arena-tdm";
    public const string DeathMatchScene = "arena-dm";
    public const string SandboxScene = "arena-sandbox";

    /// <summary>Side of the square floor inside the walls, in metres.</summary>
    public const float Size = 120f;
    public const float WallHeight = 4f;
    /// <summary>How far from the middle each base lies along x.</summary>
    public const float BaseDistance = 48f;

    public static readonly Color GroundColor = new(104, 122, 84, 255);
    public static readonly Color WallColor = new(150, 146, 136, 255);
    public static readonly Color CoverColor = new(128, 104, 74, 255);
    public static readonly Color BaseAColor = SpawnMenuContent.TeamAColor;
    public static readonly Color BaseBColor = SpawnMenuContent.TeamBColor;

    public static void Install(World world)
    {
        world.Scenes.Register(TdmScene, w => Build(w, LevelRules.TeamDeathmatch));
        world.Scenes.Register(DeathMatchScene, w => Build(w, LevelRules.DeathMatch));
        world.Scenes.Register(SandboxScene, w => Build(w, LevelRules.Sandbox));
        Pictures.Register(world, PictureName, () => Paint());
    }

    public static SceneObject Build(World world, LevelRules rules)
    {
        var root = world.CreateObject("Arena");
        ItemContent.AddCatalogue(world, root);
        Island.IslandLevel.SetAir(world);
        var cube = Shapes.UnitCube(world);

        Block(root, cube, "Ground", new Vector3(0, -0.5f, 0), new Vector3(Size + 40, 1, Size + 40), GroundColor);
        float h = Size / 2;
        Block(root, cube, "WallN", new Vector3(0, WallHeight / 2, h), new Vector3(Size + 1, WallHeight, 1), WallColor);
        Block(root, cube, "WallS", new Vector3(0, WallHeight / 2, -h), new Vector3(Size + 1, WallHeight, 1), WallColor);
        Block(root, cube, "WallE", new Vector3(h, WallHeight / 2, 0), new Vector3(1, WallHeight, Size + 1), WallColor);
        Block(root, cube, "WallW", new Vector3(-h, WallHeight / 2, 0), new Vector3(1, WallHeight, Size + 1), WallColor);

        foreach (var (name, at, size) in Cover())
            Block(root, cube, name, at + new Vector3(0, size.Y / 2, 0), size, CoverColor);

        var baseA = Base(root, cube, "BaseA", new Vector3(-BaseDistance, 0, 0), BaseAColor, spawnIndex: TDMGamePlay.SpawnPointA);
        var baseB = Base(root, cube, "BaseB", new Vector3(BaseDistance, 0, 0), BaseBColor, spawnIndex: TDMGamePlay.SpawnPointB);
        if (rules == LevelRules.TeamDeathmatch)
        {
            TeamBots(root, "EnemySpawner A", TDMGamePlay.TeamA, baseA, baseB);
            TeamBots(root, "EnemySpawner B", TDMGamePlay.TeamB, baseB, baseA);
        }
        if (rules == LevelRules.DeathMatch) root.Add<DeathMatchMod>();
        if (rules == LevelRules.Sandbox)
        {
            Items.Containers.AddChests(root, new[] { (baseA.Transform.Position + new Vector3(4, 0, 6), 90f), (baseB.Transform.Position + new Vector3(-4, 0, -6), 270f) });
            // Players build on the arena's ground, and what they build stays after the server restarts.
            foreach (var part in root.Transform.Children) if (part.Owner.Name == "Ground") part.Owner.Add<PlacingArea>();
            root.Add<SceneSave>();
            Dress(root);
            Items.Building.AddShed(root, baseA.Transform.Position + new Vector3(-4, 0, 7));
        }
        // Over the south wall, looking across both bases.
        MatchContent.BuildSpectator(root, new Vector3(0, 26, -78)).Transform.LookAt(new Vector3(0, 0, 0));
        return root;
    }

    /// <summary>Cover: staggered crates and low walls between the bases, the same every run (feet on the ground).</summary>
    public static IEnumerable<(string Name, Vector3 At, Vector3 Size)> Cover()
    {
        var rng = new SeededRandom(7);
        for (int row = -3; row <= 3; row++)
            for (int col = -4; col <= 4; col++)
            {
                if ((row + col) % 2 != 0) continue;
                var at = new Vector3(row * 11f + rng.Range(-2, 3), 0, col * 12f + rng.Range(-2, 3));
                bool wall = rng.Value < 0.4f;
                var size = wall ? new Vector3(1f, 1.6f, 5f) : new Vector3(2f, rng.Value < 0.5f ? 1.2f : 2.2f, 2f);
                yield return ($"Cover {row},{col}", at, size);
            }
    }

    /// <summary>The name the arena's picture from above is registered under.</summary>
    public const string PictureName = "ArenaPlan";

    /// <summary>
    /// The arena from above for the map list: ground, walls, both bases and every piece of cover, over the
    /// walls and a little beyond; the top is world +Z. Small enough a picture to be shown about its own
    /// size, so every piece of cover keeps at least a pixel or two and reads darker than the ground.
    /// </summary>
    public static Texture Paint(int pixels = 128)
    {
        float span = Size + 8f;
        var image = new Color[pixels * pixels];
        Array.Fill(image, GroundColor);
        void Fill(Vector2 centre, Vector2 size, Color color)
        {
            float x0 = (centre.X - size.X / 2 + span / 2) / span * pixels, x1 = (centre.X + size.X / 2 + span / 2) / span * pixels;
            float y0 = (span / 2 - (centre.Y + size.Y / 2)) / span * pixels, y1 = (span / 2 - (centre.Y - size.Y / 2)) / span * pixels;
            int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0);
            int ix1 = Math.Max(ix0 + 2, (int)MathF.Ceiling(x1)), iy1 = Math.Max(iy0 + 2, (int)MathF.Ceiling(y1));
            for (int y = Math.Max(0, iy0); y < Math.Min(pixels, iy1); y++)
                for (int x = Math.Max(0, ix0); x < Math.Min(pixels, ix1); x++)
                    image[y * pixels + x] = color;
        }
        var cover = new Color((byte)(CoverColor.R * 0.7f), (byte)(CoverColor.G * 0.7f), (byte)(CoverColor.B * 0.7f), (byte)255);
        float h = Size / 2;
        Fill(new Vector2(0, h), new Vector2(Size + 1, 1.5f), WallColor);
        Fill(new Vector2(0, -h), new Vector2(Size + 1, 1.5f), WallColor);
        Fill(new Vector2(h, 0), new Vector2(1.5f, Size + 1), WallColor);
        Fill(new Vector2(-h, 0), new Vector2(1.5f, Size + 1), WallColor);
        Fill(new Vector2(-BaseDistance, 0), new Vector2(10, 10), BaseAColor);
        Fill(new Vector2(BaseDistance, 0), new Vector2(10, 10), BaseBColor);
        foreach (var (_, at, size) in Cover()) Fill(new Vector2(at.X, at.Z), new Vector2(size.X, size.Z), cover);
        var texture = new Texture(pixels, pixels);
        texture.SetPixels(image);
        return texture;
    }

    /// <summary>The sandbox's arena lives through day and night: lamps along the bases and the walls, a vane, loose crates.</summary>
    private static void Dress(SceneObject root)
    {
        EnvironmentContent.AddDayNight(root);
        foreach (float x in new[] { -BaseDistance, BaseDistance })
            foreach (float z in new[] { -7f, 7f })
                EnvironmentContent.AddLamp(root, new Vector3(x, 0, z));
        for (int i = -2; i <= 2; i++)
        {
            EnvironmentContent.AddLamp(root, new Vector3(i * 24f, 0, Size / 2 - 1.5f));
            EnvironmentContent.AddLamp(root, new Vector3(i * 24f, 0, -Size / 2 + 1.5f));
        }
        EnvironmentContent.AddVane(root, new Vector3(0, 0, 20));
        for (int i = 0; i < 4; i++) EnvironmentContent.AddLooseCrate(root, new Vector3(-BaseDistance + 6, 0.6f + i * 0.9f, -4 + (i % 2) * 0.2f));
    }

    private static void Block(SceneObject root, Mesh cube, string name, Vector3 centre, Vector3 size, Color color)
    {
        var o = root.World.CreateObject(name, root);
        o.Transform.Position = centre;
        o.Add<BoxCollider>().Size = size;
        var look = root.World.CreateObject("Look", o);
        look.Transform.LocalScale = size;
        Shapes.Paint(look, cube, color);
    }

    /// <summary>A coloured pad with a spawn point on it and a weapon rack behind it that refills itself.</summary>
    private static SceneObject Base(SceneObject root, Mesh cube, string name, Vector3 at, Color color, int spawnIndex)
    {
        var world = root.World;
        var pad = world.CreateObject(name, root);
        pad.Transform.Position = at;
        var look = world.CreateObject("Pad", pad);
        look.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        look.Transform.LocalScale = new Vector3(10, 0.04f, 10);
        Shapes.Paint(look, cube, color);

        var spawn = world.CreateObject("PlayerSpawner " + spawnIndex, root);
        spawn.Transform.Position = at + new Vector3(0, 2f, 0);
        spawn.Add<PlayerSpawner>().Index = spawnIndex;

        var catalogue = world.FindComponent<ItemManager>(includeInactive: true);
        ItemData[] Items(params string[] names) => names.Select(n => catalogue?.GetItemDataByName(n)).OfType<ItemData>().ToArray();
        Rack(root, name + " guns", at, Items(ItemCatalogue.Rifle, ItemCatalogue.Smg, ItemCatalogue.Shotgun, ItemCatalogue.Pistol), 4);
        Rack(root, name + " rounds", at, Items(ItemCatalogue.RifleAmmo, ItemCatalogue.PistolAmmo, ItemCatalogue.Shells), 6);
        Rack(root, name + " supplies", at, Items(ItemCatalogue.Bandage, ItemCatalogue.CannedFood, ItemCatalogue.WaterBottle), 4);
        return pad;
    }

    private static void Rack(SceneObject root, string name, Vector3 at, ItemData[] items, int max)
    {
        var o = root.World.CreateObject(name, root);
        o.Transform.Position = at + new Vector3(0, 1f, 0);
        o.Transform.LocalScale = new Vector3(8, 1, 8);
        var spawner = o.Add<ItemSpawner>();
        spawner.Item = items;
        spawner.ItemMax = max;
        spawner.SpawnByPlayerEnter = false;
        spawner.SpawnJustOnce = false;
        spawner.timeSpawn = 15f;
    }

    /// <summary>A team's bots: spawned round its base and sent towards the other one, refilled as they fall.</summary>
    public static EnemySpawner TeamBots(SceneObject root, string name, byte team, SceneObject home, SceneObject enemy)
    {
        var world = root.World;
        var o = world.CreateObject(name, root);
        o.Transform.Position = home.Transform.Position + new Vector3(0, 3f, 0);
        o.Transform.LocalScale = new Vector3(10, 1, 10);
        var spawner = o.Add<EnemySpawner>();
        spawner.PlayerEnter = false;
        spawner.AutoSpawn = true;
        spawner.TimeSpawn = 3f;
        spawner.MaxObject = 0;
        spawner.TeamConfig = true;
        spawner.Team = team;
        spawner.Objectives = new[] { enemy };
        spawner.ObjectSpawn = world.Templates.Find(BotContent.BotTemplate) is { } bot ? new[] { bot } : Array.Empty<Template>();
        return spawner;
    }
}
