using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content;

/// <summary>
/// What throwing tools make: a frag grenade that bursts after its fuse, a smoke grenade that lets out
/// a cloud. Both are networked objects the server spawns; the burst and the cloud are made by every
/// peer where the grenade ends (the projectile's spawn), and only the server's burst takes hit points.
/// </summary>
public static class ThrownContent
{
    public const string FragThrown = "Thrown/Frag";
    public const string SmokeThrown = "Thrown/Smoke";
    public const string FragBlast = "Blast/Frag";
    public const string SmokeCloud = "Cloud/Smoke";

    /// <summary>Seconds from the throw to the burst.</summary>
    public const float FragFuse = 3.5f;
    public const float FragRadius = 7f;
    public const byte FragDamage = 70;
    public const float SmokeFuse = 1.8f;
    public const float SmokeSeconds = 25f;

    public static void Install(World world)
    {
        var blast = world.Templates.Register(FragBlast, o =>
        {
            var e = o.Add<Explosion>();
            (e.Radius, e.Damage, e.Force, e.Duration) = (FragRadius, FragDamage, 400f, 3f);
        });
        var cloud = world.Templates.Register(SmokeCloud, o =>
        {
            // A few overlapping puffs that hide what is behind them.
            var rng = new SeededRandom(7);
            for (int i = 0; i < 7; i++)
            {
                var puff = world.CreateObject("Puff", o);
                puff.Transform.LocalPosition = new Vector3(rng.Range(-30, 31) * 0.1f, 1f + rng.Range(0, 15) * 0.1f, rng.Range(-30, 31) * 0.1f);
                puff.Transform.LocalScale = new Vector3(3.5f + rng.Range(0, 10) * 0.15f);
                Shapes.Paint(puff, Shapes.UnitSphere(world), new Color(205, 208, 212, 255));
            }
            world.Destroy(o, SmokeSeconds);
        });
        world.Templates.Register(FragThrown, o => Grenade(o, "frag-grenade", blast, FragFuse));
        world.Templates.Register(SmokeThrown, o => Grenade(o, "smoke-grenade", cloud, SmokeFuse));
    }

    private static void Grenade(SceneObject o, string look, Template makes, float fuse)
    {
        o.Add<NetIdentity>();
        var sphere = o.Add<SphereCollider>();
        sphere.Radius = 0.06f;
        sphere.Restitution = 0.25f;
        sphere.Friction = 0.8f;
        var body = o.Add<RigidBody>();
        body.Mass = 0.4f;
        // Rolls a few metres after landing, not down the whole street.
        body.Drag = 0.6f;
        body.AngularDrag = 3f;
        o.Add<ThrownBody>();
        var p = o.Add<Projectile>();
        (p.Duration, p.Spawn) = (fuse, makes);
        if (Items.ItemModels.Get(o.World, look) is { } model) Shapes.Paint(o.World.CreateObject("Look", o), model.Mesh, Color.White);
    }
}
