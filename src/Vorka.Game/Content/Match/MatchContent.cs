using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content;

/// <summary>The match-mode templates and the rings that show the battle area.</summary>
public static class MatchContent
{
    public const string BattleRoyaleTemplate = "BattleRoyaleGamePlay";
    public const string SafeAreaTemplate = "SafeAreaRing";
    public const string DeadAreaTemplate = "DeadAreaRing";
    public const string TdmTemplate = "TDMGamePlay";
    public const string SandboxTemplate = "SandboxGamePlay";
    /// <summary>The sandbox's rules under a death-match scene: players choose when and for whom to spawn.</summary>
    public const string DeathMatchTemplate = "DeathMatchGamePlay";

    /// <summary>Half the height of the ring walls; the rings are drawn from the centre's height up to twice this.</summary>
    public const float RingHalfHeight = 25f;

    /// <summary>
    /// The area steps for a 1 km island: a hidden first minute over the whole map, then circles that
    /// close in over about ten minutes onto a point, where nobody can stay.
    /// </summary>
    public static DeadArea[] IslandDeadAreas() => new[]
    {
        new DeadArea(time: 60, escapeTime: 0, radius: 650, damage: 0),
        new DeadArea(time: 90, escapeTime: 60, radius: 400, damage: 1),
        new DeadArea(time: 75, escapeTime: 45, radius: 250, damage: 2, airDrop: true),
        new DeadArea(time: 60, escapeTime: 40, radius: 150, damage: 3),
        new DeadArea(time: 50, escapeTime: 30, radius: 80, damage: 5, airDrop: true),
        new DeadArea(time: 40, escapeTime: 25, radius: 40, damage: 8),
        new DeadArea(time: 30, escapeTime: 20, radius: 15, damage: 12),
        new DeadArea(time: 20, escapeTime: 15, radius: 0, damage: 20),
    };

    /// <summary>
    /// Set (the command line's --quick-zones) to play the island's circles in seconds instead of minutes:
    /// runs of the real program that check the battle area (tests, operators trying a server) need not
    /// wait ten minutes for it.
    /// </summary>
    public static readonly WorldLocal<bool> QuickZones = new();

    /// <summary>
    /// Set to start the battle on the ground at the spawn points, without the drop plane: runs that
    /// check what a player does on foot need not wait for the flight and the dive first.
    /// </summary>
    public static readonly WorldLocal<bool> StartOnGround = new();

    /// <summary>The island's circles and damage with a few seconds of wait and retraction per step.</summary>
    public static DeadArea[] QuickDeadAreas() =>
        IslandDeadAreas().Select((a, i) => new DeadArea(time: 3, escapeTime: i == 0 ? 0 : 3, a.Radius, a.Damage, a.AirDrop)).ToArray();

    public static void Install(World world)
    {
        var safe = world.Templates.Register(SafeAreaTemplate, o => BuildRing(o, new Color(235, 235, 235, 255)));
        var dead = world.Templates.Register(DeadAreaTemplate, o => BuildRing(o, new Color(60, 130, 255, 255)));
        // Battle royale puts every player in the match at once: nobody asks to be spawned.
        GameplayTemplateFlags.Register<BattleRoyaleGamePlay>(world, BattleRoyaleTemplate, autoSpawn: true, (o, rules) =>
        {
            AddCompanions(o);
            rules.DeadAreas = QuickZones.Get(o.World) ? QuickDeadAreas() : IslandDeadAreas();
            rules.CountdownToPlane = 10f;
            rules.SafeArea = safe;
            rules.DeadArea = dead;
            rules.AirplaneObject = StartOnGround.Get(o.World) ? null : world.Templates.Find(DropContent.AirplaneTemplate);
        });
        // Team players pick a team on the spawn menu before their first character, and again after each death.
        GameplayTemplateFlags.Register<TDMGamePlay>(world, TdmTemplate, autoSpawn: false, (o, rules) =>
        {
            AddCompanions(o);
            rules.ShowDeadUI = false;
        });
        GameplayTemplateFlags.Register<SandboxGamePlay>(world, SandboxTemplate, autoSpawn: true, (o, rules) =>
        {
            AddCompanions(o);
            // Every peer shows the server's time of day.
            o.Add<EnvironmentManager>();
            rules.ShowDeadUI = false;
        });
        GameplayTemplateFlags.Register<SandboxGamePlay>(world, DeathMatchTemplate, autoSpawn: false, (o, rules) =>
        {
            AddCompanions(o);
            rules.ShowDeadUI = false;
            rules.RespawnOnDeath = false;
        });
    }

    private static void AddCompanions(SceneObject o)
    {
        o.Add<NetIdentity>();
        o.Add<PlayersManager>();
        o.Add<ScoreManager>();
        o.Add<ChatLog>();
    }

    /// <summary>
    /// The camera that takes over when the local player's character dies: it follows the dead body (the
    /// character points it there) and flies free while spectating. Off until then, so the living
    /// character's own camera is the one the window shows.
    /// </summary>
    public static SpectreCamera BuildSpectator(SceneObject parent, Vector3 position)
    {
        var o = parent.World.CreateObject("SpectreCamera", parent);
        o.Transform.Position = position;
        var camera = o.Add<Camera>();
        camera.FarClip = 1500f;
        camera.Enabled = false;
        var fly = o.Add<FPSFlyCamera>();
        fly.Enabled = false;
        var spectre = o.Add<SpectreCamera>();
        spectre.camera = camera;
        spectre.FreeFly = fly;
        return spectre;
    }

    /// <summary>
    /// A ring of diameter 1 whose height is its y-scale: a few stacked circles, so the wall reads from
    /// the ground and from the air. The match scales it to the circle's size.
    /// </summary>
    public static void BuildRing(SceneObject root, Color color)
    {
        root.Transform.LocalScale = new Vector3(1f, RingHalfHeight, 1f);
        const int segments = 96;
        var circle = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            circle[i] = new Vector3(0.5f * MathF.Cos(a), 0f, 0.5f * MathF.Sin(a));
        }
        foreach (float y in new[] { 0f, 0.1f, 0.5f, 1f })
        {
            var loop = root.World.CreateObject("Ring", root);
            loop.Transform.LocalPosition = new Vector3(0f, y, 0f);
            var line = loop.Add<LineRenderer>();
            line.UseWorldSpace = false;
            line.Loop = true;
            line.Color = color;
            line.SetPoints(circle);
        }
    }
}
