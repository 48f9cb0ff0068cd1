using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A plane flying level in a straight line from where it appeared. The drop plane carries every
/// contestant and puts out whoever is still aboard at <see cref="EjectDistance"/>; a supply plane
/// releases one crate over its drop point. Every peer flies its own copy; the server's distance
/// flown keeps them together.
/// </summary>
public partial class Airplane : NetworkedComponent
{
    /// <summary>Distance from the start at which the plane is removed.</summary>
    public float FlyDistance = 1000f;
    /// <summary>Distance from the start at which everybody still aboard is put out.</summary>
    public float EjectDistance = 500f;
    /// <summary>Metres per second along the plane's forward direction.</summary>
    public float Speed = 20f;
    /// <summary>This plane releases one supply crate (synchronised: the map shows only the drop plane's route).</summary>
    public bool DropSupply { get => supply.Value; set => supply.Value = value; }
    private readonly SyncField<bool> supply = new(false);
    /// <summary>Networked crate template.</summary>
    public Template? DropObject;
    /// <summary>Ground point (height 0) over which the crate is released.</summary>
    public Vector3 dropPos;
    public bool dropped;
    public bool ejected;
    /// <summary>Where riders sit, from the plane's origin.</summary>
    public Vector3 SeatOffset = new(0, -0.9f, 0);

    // The start and the distance flown travel to every peer, so a late joiner's copy flies the same line.
    private readonly SyncField<Vector3> start = new(Vector3.Zero);
    private readonly SyncField<float> flown = new(0f);
    private float flownHere;
    private bool started;

    // Server: who rides, and the riders (bots) put out at a distance of their own.
    private readonly List<CharacterSkyDriving> riders = new();
    private readonly Dictionary<CharacterSkyDriving, float> dropAt = new();

    // A client more than this far from the server's distance jumps to it instead of easing there.
    private const float SnapDistance = 40f;

    public override float SyncInterval => 0.5f;

    /// <summary>Position when the plane came into being.</summary>
    public Vector3 initialPos => start.Value;

    /// <summary>Distance flown from the start, on this peer.</summary>
    public float Flown => flownHere;

    /// <summary>The characters aboard (server).</summary>
    public IReadOnlyList<CharacterSkyDriving> Riders => riders;

    protected override void OnCreated()
    {
        base.OnCreated();
        start.Value = Transform.Position;
    }

    protected override void OnSpawned()
    {
        base.OnSpawned();
        StartHere();
    }

    private void StartHere()
    {
        if (started) return;
        started = true;
        if (IsServer) start.Value = Transform.Position;
        flownHere = flown.Value;
        dropped = ejected = false;
    }

    public void SetDrop(Vector3 position) => dropPos = new Vector3(position.X, 0, position.Z);

    /// <summary>The point of the line at <paramref name="distance"/> from the start.</summary>
    public Vector3 LinePoint(float distance) => initialPos + Transform.Forward * distance;

    /// <summary>How far along the line the point nearest to <paramref name="point"/> lies (over the ground).</summary>
    public float DistanceAlongLine(Vector3 point)
    {
        var f = Transform.Forward;
        var flat = Vector2.Normalize(new Vector2(f.X, f.Z));
        return Vector2.Dot(new Vector2(point.X - initialPos.X, point.Z - initialPos.Z), flat);
    }

    // ------------------------------------------------------------------ riders (server)

    /// <summary>Server: seats a character; it rides until it jumps or the plane puts everybody out.</summary>
    public void Seat(CharacterSkyDriving diver)
    {
        if (!IsServer || riders.Contains(diver)) return;
        riders.Add(diver);
        diver.Board(this);
    }

    /// <summary>
    /// Server: seats a character that leaves by itself when the plane has flown <paramref name="distance"/>
    /// (clamped to the line's drop stretch), so a bot can choose where along the line it comes down.
    /// </summary>
    public void DropAt(CharacterSkyDriving diver, float distance)
    {
        if (!IsServer) return;
        Seat(diver);
        dropAt[diver] = Math.Clamp(distance, 0f, EjectDistance);
    }

    /// <summary>Server: seats a character that leaves over the line's point nearest to <paramref name="point"/>.</summary>
    public void DropNear(CharacterSkyDriving diver, Vector3 point) => DropAt(diver, DistanceAlongLine(point));

    /// <summary>The rider has left its seat (jumped, put out, respawned).</summary>
    public void Leave(CharacterSkyDriving diver)
    {
        riders.Remove(diver);
        dropAt.Remove(diver);
    }

    /// <summary>Server: everybody aboard leaves, each starting a dive.</summary>
    public void EjectAllSeat()
    {
        for (int i = riders.Count - 1; i >= 0; i--)
            if (i < riders.Count && riders[i].Alive()) riders[i].OnOutOfVehicle(true);
        riders.Clear();
        dropAt.Clear();
    }

    // ------------------------------------------------------------------ flight

    protected override void OnFrame()
    {
        if (!IsNetworked) StartHere();
        float dt = World.Clock.DeltaTime;
        flownHere += Speed * dt;
        if (IsServer) flown.Value = flownHere;
        else if (MathF.Abs(flown.Value - flownHere) > SnapDistance) flownHere = flown.Value;
        Transform.Position = LinePoint(flownHere);
        if (!IsServer) return;

        if (DropSupply && !dropped)
        {
            var p = Transform.Position;
            if (new Vector2(p.X - dropPos.X, p.Z - dropPos.Z).Length() <= 20f) CmdDrop();
        }
        float d = Vector3.Distance(initialPos, Transform.Position);
        for (int i = riders.Count - 1; i >= 0; i--)
        {
            var r = riders[i];
            if (!r.Alive()) riders.RemoveAt(i);
            else if (dropAt.TryGetValue(r, out float at) && d >= at) r.OnOutOfVehicle(true);
        }
        if (d >= EjectDistance && !ejected)
        {
            EjectAllSeat();
            ejected = true;
        }
        if (d >= FlyDistance) CmdRemove();
    }

    private bool IsNetworked => Identity is { IsSpawned: true };

    /// <summary>Server: releases the crate, once.</summary>
    [ServerOnly]
    public void CmdDrop()
    {
        if (SendCmdDrop()) return;
        if (dropped) return;
        dropped = true;
        if (DropObject == null) return;
        var template = DropObject;
        World.Net.Spawn(template, Transform.Position, Quaternion.Identity);
    }

    /// <summary>Server: the plane is gone on every peer.</summary>
    [ServerOnly]
    public void CmdRemove()
    {
        if (SendCmdRemove()) return;
        // Whoever is still aboard (a rider seated after the general drop) is not taken away with it.
        EjectAllSeat();
        if (Owner.IsAlive) World.Net.Destroy(Owner);
    }
}
