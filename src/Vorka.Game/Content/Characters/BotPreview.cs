/*
 * Registers a scene builder under a fixed name and, when that scene is built, lays out the field,
 * the shared managers, the fighters and the camera in one pass. The bots and animals come from
 * templates registered elsewhere, so those must exist before the scene is built. The item
 * catalogue goes in before the rifle and smg are looked up for the bots' loadout.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Animals;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Content.Characters;

/// <summary>
/// A scene for watching the brains by eye without a match: two teams of armed bots on a field with a
/// few crates for cover, and one of each animal near a camera that slowly circles the fight.
/// </summary>
public static class BotPreview
{
    public const string Scene = "bot-preview";
    public const int PerTeam = 4;

    public static void Install(World world) => world.Scenes.Register(Scene, Build);

    private static void Build(World world)
    {
        IslandLevel.SetAir(world);
        var ground = world.CreateObject("Ground");
        // The slab is 1 high and centred at -0.5, which puts its top at y = 0; crates 1.5 high
        // stand on it with their centres at 0.75.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(90, 1, 90);
        Shapes.Paint(ground, Shapes.UnitCube(world), IslandTerrain.Grass);
        ground.Add<BoxCollider>();
        foreach (var (x, z) in new[] { (-4f, -3f), (5f, 2f), (0f, 9f), (-7f, 8f) })
        {
            var crate = world.CreateObject("Crate");
            crate.Transform.Position = new Vector3(x, 0.75f, z);
            crate.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            Shapes.Paint(crate, Shapes.UnitCube(world), new Raylib_cs.Color(130, 100, 60, 255));
            crate.Add<BoxCollider>();
        }
        ItemContent.AddCatalogue(world);
        // A manager already held in the static field is reused, so a second one is created only
        // when there is none.
        var gm = Vorka.gameManager ?? world.CreateObject("GameManager").Add<GameManager>();
        Vorka.gameManager = gm;
        gm.IsBattleStart = true;
        Vorka.aiManager ??= world.CreateObject("AIManager").Add<AIManager>();

        var rifle = Vorka.itemManager?.GetItemDataByName(ItemCatalogue.Rifle);
        var smg = Vorka.itemManager?.GetItemDataByName(ItemCatalogue.Smg);
        for (int i = 0; i < PerTeam * 2; i++)
        {
            byte team = (byte)(i < PerTeam ? 1 : 2);
            // Each team lines up along X at -7.5, -2.5, 2.5 and 7.5: bot 5 is in team 2 and starts
            // at x = -2.5, z = 22.
            var at = new Vector3((i % PerTeam - 1.5f) * 5f, 0.05f, team == 1 ? -16f : 22f);
            var bot = world.Create(world.Templates.Get(BotContent.BotTemplate), at, Quaternion.Identity);
            var c = bot.Get<CharacterSystem>()!;
            c.Team = team;
            c.UserName = BotContent.NameFor(i);
            // Replaces the template's 20 second wait and its two item sets, armour included; if
            // either weapon is missing from the catalogue, the bot keeps the template's values.
            if (bot.Get<AIItemStarter>() is { } starter && rifle != null && smg != null)
            {
                starter.TimeWait = 1f;
                starter.ItemSets = new[] { new ItemSet { Items = new[] { rifle, smg } } };
            }
        }
        // Placed directly, without the group spawners the island uses.
        foreach (var (kind, at) in new[] { (AnimalContent.Wolf, new Vector3(-18, 0.05f, 2)), (AnimalContent.Deer, new Vector3(16, 0.05f, -4)), (AnimalContent.Boar, new Vector3(14, 0.05f, 10)) })
            world.Create(world.Templates.Get(kind), at, Quaternion.Identity);

        var cam = world.CreateObject("PreviewCamera");
        var camera = cam.Add<Camera>();
        camera.FieldOfView = 55f;
        var orbit = cam.Add<OrbitView>();
        // z = 3 is halfway between the team lines at -16 and 22.
        orbit.Centre = new Vector3(0, 1f, 3f);
        orbit.Radius = 32f;
        orbit.Height = 7f;
        orbit.Speed = 0.05f;
        orbit.Angle = 1.2f;
    }
}
