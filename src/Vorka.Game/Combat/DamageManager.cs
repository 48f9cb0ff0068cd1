using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// Everything in a match that has hit points and can die: characters, vehicles, loot boxes, breakable
/// scenery. Only the server changes hit points; every other peer learns them from the synchronised
/// field, and the hit-point hook runs the same death and revival steps everywhere (disable, dead body,
/// enable again).
/// </summary>
public partial class DamageManager : NetworkedComponent
{
    public bool IsAlive = true;
    public byte HPmax = 100;
    /// <summary>Dead body (rag-doll) left where the object died; none leaves no body.</summary>
    public Template? DeadReplacement;
    public float DeadReplaceLifeTime = 180f;
    public bool DestroyOnDead = true;
    public float DestroyDelay = 3f;
    public SoundClip[] SoundPain = Array.Empty<SoundClip>();
    public SoundSource? Audiosource;
    /// <summary>Floating name label; its object carries a <see cref="Text3D"/>.</summary>
    public Template? NameTag;
    public bool dieByLifeTime;
    public bool spectreThis;

    // Field order is the wire order.
    private readonly SyncField<byte> hp = new(100);
    private readonly SyncField<byte> team = new(0);
    private readonly SyncField<int> netID = new(-1);
    private readonly SyncField<string> userID = new("");
    private readonly SyncField<string> userName = new("");
    private readonly SyncField<int> lastHitByID = new(-1);

    public Vector3 directionHit;
    public SceneObject? nameTag;
    public byte lastHP;
    /// <summary>Server: the team of the last blow's attacker (0 for nobody's: the area, hunger, a fall).</summary>
    public byte LastHitByTeam;
    public bool alreadyDead;
    private int deaths;

    // The hit points the hook last saw: a client's field is already overwritten when its hook runs.
    private byte hpSeen = 100;
    private bool inHook;

    public DamageManager()
    {
        hp.Hook = v =>
        {
            // The server runs the hook itself from the setter; here only arrivals from the server count.
            if (!IsServerPeer) OnHPChanged(v);
        };
        // A name that arrives or changes after the tag was made still reaches it.
        userName.Hook = ShowName;
    }

    private void ShowName(string name)
    {
        if (nameTag.Alive() && nameTag!.Get<Text3D>() is { } tag) tag.SetText(name);
    }

    // ------------------------------------------------------------------ synchronised state

    /// <summary>Hit points. Changes only where the server runs; a client's write is ignored.</summary>
    public byte HP
    {
        get => hp.Value;
        set
        {
            if (!IsServerPeer) return;
            if (inHook) { hp.Value = value; return; }
            inHook = true;
            try { OnHPChanged(value); }
            finally { inHook = false; }
        }
    }

    public byte Team { get => team.Value; set => team.Value = value; }
    public int NetID { get => netID.Value; set => netID.Value = value; }
    public string UserID { get => userID.Value; set => userID.Value = value ?? ""; }
    public string UserName { get => userName.Value; set => userName.Value = value ?? ""; }
    public int LastHitByID { get => lastHitByID.Value; set => lastHitByID.Value = value; }

    /// <summary>
    /// This peer decides about the object: the server of a spawned object, or any peer for an object
    /// that is not networked at all while no client runs here.
    /// </summary>
    public bool IsServerPeer => Identity is { IsSpawned: true } id ? id.IsServer : !World.Net.IsClientActive || World.Net.IsServer;

    protected bool IsNetworked => Identity is { IsSpawned: true };

    /// <summary>The program is shutting down: no bodies, no destruction callbacks.</summary>
    public bool isQuitting => World.App.QuitRequested;

    /// <summary>A command body reached from a remote client rather than from the server's own code.</summary>
    protected bool CalledByRemoteClient => IsServer && CallerConnectionId > 0;

    /// <summary>Server: logs a refused client request, the first of each kind and connection as it is, repeats as a count.</summary>
    protected void Refuse(string kind, int connection, string what) =>
        World.Net.Refuse(kind, $"Refused {kind} on '{Owner.Name}' from connection {connection}: {what}.", connection);

    /// <summary>Server: refuses (and logs) a command that only the server's own code may give; true when refused.</summary>
    protected bool RefusedFromClient(string kind, string what)
    {
        if (!CalledByRemoteClient) return false;
        Refuse(kind, CallerConnectionId, what);
        return true;
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreated()
    {
        hpSeen = HP;
    }

    protected override void OnFirstFrame()
    {
        if (NameTag != null)
        {
            nameTag = Create(NameTag, Transform.Position, Quaternion.Identity, Owner);
            nameTag.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
            nameTag.Transform.LocalRotation = Quaternion.Identity;
            ShowName(UserName);
        }
        Audiosource ??= Get<SoundSource>();
    }

    protected override void OnFrame()
    {
        if (IsServerPeer && HP > HPmax) HP = HPmax;
    }

    protected override void OnSpawned()
    {
        hpSeen = HP;
        if (IsServer) return;
        // A peer that first sees the object dead (it joined late, or the killing blow came in the same
        // update as the object) shows it dead, with its body, like everybody else.
        if (HP == 0)
        {
            SetEnable(false);
            if (!alreadyDead)
            {
                SpawnDeadBody();
                alreadyDead = true;
            }
        }
    }

    /// <summary>
    /// Runs on every peer when the hit points change: the server from the setter, a client when the
    /// value arrives. Reaching 0 disables the object and leaves its body, once per death; reaching the
    /// maximum while dead brings it back.
    /// </summary>
    protected virtual void OnHPChanged(byte value)
    {
        if (value == 0) SetEnable(false);
        else if (value >= HPmax && !IsAlive)
        {
            SetEnable(true);
            alreadyDead = false;
        }
        if (!IsAlive && !alreadyDead)
        {
            SpawnDeadBody();
            alreadyDead = true;
        }
        lastHP = hpSeen;
        hpSeen = value;
        if (IsServerPeer) hp.Value = value;
    }

    // ------------------------------------------------------------------ damage

    public virtual void DirectDamage(DamagePackage pack) => ApplyDamage(pack.Damage, pack.Direction, pack.ID, pack.Team);

    /// <summary>Every peer that sees a hit calls this; only the server's copy takes hit points.</summary>
    public virtual void ApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        directionHit = direction;
        DoApplyDamage(damage, direction, attackerID, team);
        if (Audiosource != null && SoundPain.Length > 0)
            Audiosource.PlayOneShot(SoundPain[World.Random.Range(0, SoundPain.Length)], 1f);
    }

    public virtual void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        if (!IsServerPeer) return;
        lastHP = HP;
        directionHit = direction;
        if (team == Team && team != 0) return;
        if (HP == 0) return;
        if (damage < HP)
        {
            HP = (byte)(HP - damage);
            return;
        }
        HP = 0;
        LastHitByID = attackerID;
        LastHitByTeam = team;
        CmdOnDead(LastHitByID, NetID, DamageCause.Current ?? DamageCause.Default);
    }

    // ------------------------------------------------------------------ death and respawn

    /// <summary>Tells every peer about the death. Only the server's own code may announce one.</summary>
    [ServerOnly]
    public void CmdOnDead(int killer, int me, string killtype)
    {
        if (SendCmdOnDead(killer, me, killtype)) return;
        RpcODead(killer, me, killtype);
    }

    public void RpcODead(int killer, int me, string killtype)
    {
        if (SendRpcODead(killer, me, killtype)) return;
        OnThisThingDead();
        OnKilled(killer, me, killtype);
        if (DestroyOnDead && IsServerPeer)
        {
            // The removal belongs to this death only: an object revived in the meantime (an automatic
            // respawn takes as long as this delay) is a living player again, and dying anew starts its
            // own delay.
            int death = ++deaths;
            CallLater(() =>
            {
                if (!Owner.IsAlive || IsAlive || death != deaths || KeptForRespawn) return;
                if (IsNetworked) World.Net.Destroy(Owner);
                else World.Destroy(Owner);
            }, DestroyDelay);
        }
    }

    /// <summary>Asks the server to bring this object back with the given team at a spawn point.</summary>
    public void ReSpawn(byte team, int spawner) => CmdRespawn(team, spawner);

    public void ReSpawn(int spawner) => CmdRespawn(Team, spawner);

    /// <summary>
    /// Revives the object. Refused unless it is dead and the running match allows coming back, so a
    /// living player cannot refill its hit points by asking.
    /// </summary>
    public void CmdRespawn(byte team, int spawner)
    {
        if (SendCmdRespawn(team, spawner)) return;
        if (!IsServerPeer) return;
        var rules = Vorka.NetworkGameplay;
        string? why = HP != 0 && IsAlive ? "it is alive"
            : rules.Alive() && !rules!.AllowRespawn ? "this match has no respawn"
            : rules.Alive() && !rules!.TakesTeam(team) ? $"team {team} does not play in this match"
            : null;
        if (why != null)
        {
            if (CalledByRemoteClient) Refuse(nameof(CmdRespawn), CallerConnectionId, why);
            else Log.Warning($"Refused a respawn of '{Owner.Name}': {why}.");
            return;
        }
        HP = HPmax;
        Team = team;
        RpcRespawn(team, spawner);
    }

    public void RpcRespawn(byte team, int spawner)
    {
        if (SendRpcRespawn(team, spawner)) return;
        // Hit points and team arrive with the synchronised fields; the server has set them already.
        OnRespawn(spawner);
    }

    /// <summary>Sets the owning player's network id. Only the server's own call counts.</summary>
    [ServerOnly]
    public void CmdGetAuthorized(int netID)
    {
        if (SendCmdGetAuthorized(netID)) return;
        if (!IsServerPeer) return;
        NetID = netID;
    }

    /// <summary>Shows or hides the object: its children, renderers, colliders and name label.</summary>
    public virtual void SetEnable(bool enable)
    {
        IsAlive = enable;
        foreach (var child in Transform.Children.ToArray())
            if (child.Owner != nameTag) child.Owner.SetActive(enable);
        foreach (var c in Owner.GetAllInChildren<Component>(includeInactive: true))
            if (c is MeshRenderer or LineRenderer or WorldText or Collider) c.Enabled = enable;
        nameTag?.SetActive(enable);
    }

    /// <summary>A dead object the rules keep for its player to come back in, instead of removing it.</summary>
    protected virtual bool KeptForRespawn => false;

    public virtual void OnKilled(int killer, int me, string killtype) { }
    public virtual void OnThisThingDead() { }
    public virtual void OnRespawn(int spawner) => alreadyDead = false;
    public virtual void OnDeadBodySpawned(SceneObject deadbody) { }

    /// <summary>Leaves the dead body in this object's pose, pushed along the last hit.</summary>
    protected void SpawnDeadBody()
    {
        if (isQuitting || DeadReplacement == null) return;
        var body = Create(DeadReplacement, Transform.Position, Quaternion.Identity);
        OnDeadBodySpawned(body);
        CopyPose(body.Transform);
        foreach (var rb in body.GetAllInChildren<RigidBody>(includeInactive: true))
            rb.AddForce(directionHit * 5f, ForceMode.VelocityChange);
        if (dieByLifeTime) DeadReplaceLifeTime = 3f;
        Destroy(body, DeadReplaceLifeTime);
    }

    // Each body part takes the pose of this object's part of the same name; unmatched parts stay put.
    private void CopyPose(Transform part)
    {
        foreach (var child in part.Children)
        {
            if (Transform.FindDeep(child.Owner.Name) is { } source)
            {
                child.Position = source.Position;
                child.Rotation = source.Rotation;
            }
            CopyPose(child);
        }
    }
}
