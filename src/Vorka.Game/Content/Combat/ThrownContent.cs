using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content;

/// <summary>
/// What throwing tools make: a frag grenade that bursts after its fuse, a smoke grenade that lets out
/// a cloud. Both are networked objects the server spawns; the burst and the cloud (the effects'
/// templates) are made by every peer where the grenade ends, and only the server's burst takes hit points.
/// </summary>
public static class ThrownContent
{
    public const string FragThrown = "Thrown/Frag";
    public const string SmokeThrown = "Thrown/Smoke";
    /// <summary>Seconds from the throw to the burst.</summary>
    public const float FragFuse = 3.5f;
    public const float SmokeFuse = 1.8f;

    public static void Install(World world)
    {
        world.Templates.Register(FragThrown, o => Grenade(o, "frag-grenade", EffectContent.FragExplosion, FragFuse));
        world.Templates.Register(SmokeThrown, o => Grenade(o, "smoke-grenade", EffectContent.SmokeCloud, SmokeFuse));
    }

    /// <summary>A grenade that turns into the named effect (the burst or the cloud, registered with the effects) after its fuse.</summary>
    private static void Grenade(SceneObject o, string look, string makes, float fuse)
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
        (p.Duration, p.Spawn) = (fuse, o.World.Templates.Find(makes));
        if (Items.ItemModels.Get(o.World, look) is { } model) Shapes.Paint(o.World.CreateObject("Look", o), model.Mesh, Color.White);
    }
}
