using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// A supply crate dropped by a plane: it comes down slowly under its parachute, loses the parachute
/// on its first touch, and spills its items around itself once a player comes close. The server
/// simulates it; clients follow its synchronised position.
/// </summary>
public partial class AirDrop : NetworkedComponent
{
    /// <summary>Shown while the crate floats.</summary>
    public SceneObject? Parachute;
    /// <summary>What the crate can hold; empty means the whole item catalogue.</summary>
    public ItemData[] Item = Array.Empty<ItemData>();
    public int ItemNum = 3;
    /// <summary>Added to each ground point found for an item.</summary>
    public Vector3 Offset = new(0, 0.1f, 0);
    public bool unpackaged;
    public string PlayerTag = "Player";
    public float DistanceUnpack = 3f;
    public RigidBody? rig;
    /// <summary>Upward force while the parachute is out, applied every physics step.</summary>
    public float FloatForce = 10f;
    /// <summary>Top falling speed under the parachute: the float alone would let a long drop build up speed.</summary>
    public float FloatFallSpeed = 6f;

    private readonly SyncField<Vector3> position = new(Vector3.Zero);
    private readonly SyncField<bool> landed = new(false);

    private readonly List<RayHit> groundHits = new();

    public override float SyncInterval => 0.1f;

    /// <summary>The crate has touched something and lost its parachute (synchronised).</summary>
    public bool Landed => landed.Value;

    protected override void OnCreated()
    {
        base.OnCreated();
        rig = Get<RigidBody>();
        position.Value = Transform.Position;
    }

    protected override void OnSpawned()
    {
        base.OnSpawned();
        // Only the server's copy falls; the others are carried to where it is.
        if (!IsServer && rig != null) rig.IsKinematic = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsServer || rig == null) return;
        if (Parachute == null || !Parachute.ActiveSelf || landed.Value) return;
        rig.AddForce(Vector3.UnitY * FloatForce);
        var v = rig.Velocity;
        if (v.Y < -FloatFallSpeed) rig.Velocity = new Vector3(v.X, -FloatFallSpeed, v.Z);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (IsServer) landed.Value = true;
    }

    protected override void OnFrame()
    {
        if (Parachute != null && Parachute.ActiveSelf == landed.Value) Parachute.SetActive(!landed.Value);
        if (!IsServer)
        {
            Transform.Position = Vector3.Lerp(Transform.Position, position.Value, Math.Clamp(World.Clock.DeltaTime * 10f, 0f, 1f));
            return;
        }
        position.Value = Transform.Position;
        if (unpackaged) return;
        foreach (var c in CharacterRegistry.All(World))
        {
            if (c.Owner.Tag != PlayerTag || !c.IsAlive) continue;
            if (Vector3.Distance(c.Transform.Position, Transform.Position) < DistanceUnpack)
            {
                unpackaged = true;
                Spawn();
                break;
            }
        }
    }

    /// <summary>Server: releases <see cref="ItemNum"/> random items on the ground around the crate.</summary>
    public void Spawn()
    {
        if (!IsServer || ItemNum <= 0) return;
        var scale = Transform.LocalScale;
        int hx = (int)(scale.X / 2), hz = (int)(scale.Z / 2);
        for (int i = 0; i < ItemNum; i++)
        {
            // A crate under 2 units across leaves every item in its middle on that axis.
            int ox = hx > 0 ? World.Random.Range(-hx, hx) : 0;
            int oz = hz > 0 ? World.Random.Range(-hz, hz) : 0;
            var point = DetectGround(Transform.Position + new Vector3(ox, 0, oz));
            var entry = Item.Length > 0 ? Item[World.Random.Range(0, Item.Length)]
                : Vorka.itemManager?.ItemsList is { Length: > 0 } all ? all[World.Random.Range(0, all.Length)] : null;
            if (entry?.Template is not { } template || Vorka.gameNetwork is not { } net) continue;
            net.RequestSpawnItem(template, entry.NumTag, entry.Quantity, point, Quaternion.Identity);
        }
    }

    /// <summary>The ground straight below, within 1000 units, raised by <see cref="Offset"/>; the crate itself is looked past.</summary>
    public Vector3 DetectGround(Vector3 from) => GroundProbe.Below(World, from, Transform, Offset, groundHits);
}
