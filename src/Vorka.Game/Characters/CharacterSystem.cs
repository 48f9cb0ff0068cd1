using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// The networked character: hit points and identity from <see cref="DamageManager"/>, plus its body
/// state, movement input, transform replication (the owner sends, everyone else interpolates), the
/// animation parameters, and the attack messages that make a blow authoritative on the server and
/// replay it on every peer.
/// </summary>
public partial class CharacterSystem : DamageManager
{
    public AnimationParameters? animator;
    public CapsuleMover? controller;
    public bool Sprint;
    /// <summary>This character belongs to the local player (recomputed every frame).</summary>
    public bool IsMine;
    public BodyStatePreset[] MovementPreset = { new BodyStatePreset() };
    public float CurrentMoveSpeed = 0.9f;
    public float CurrentMoveSpeedMax = 1.5f;
    public float TurnSpeed = 5f;
    public Vector3 MoveVelocity;
    public float PrimaryWeaponDistance = 1f;
    public int PrimaryItemType;
    public int AttackType;
    /// <summary>Damage, reach and ray count of the built-in (unarmed or animal) attack.</summary>
    public byte Damage = 2;
    public float DamageLength = 1f;
    public byte Penetrate = 1;
    public Vector3 DamageOffset = new(0, 1, 0);
    /// <summary>Cone of the built-in area blow: the least dot product between the blow and a target.</summary>
    public float DamageDot = 0.5f;
    /// <summary>How far from the character's own attack point a client's attack may start.</summary>
    public float MaxAttackOriginOffset = 3f;
    public SoundClip[] DamageSound = Array.Empty<SoundClip>();
    public SoundClip[] SoundIdle = Array.Empty<SoundClip>();
    public float SendRate = 5f;
    public float FarSendRate = 0.5f;
    public float SyncDistance = 10f;
    public bool isSeeAround;
    public float currentSendingRate;
    /// <summary>The server drives this character (bots and animals).</summary>
    public bool isServerControl;
    public float spdMovAtkMult = 1f;

    // Wire order follows the base's block.
    private readonly SyncField<string> characterKey = new("");
    private readonly SyncField<byte> movementIndex = new(0);
    // The transform changes all the time: it travels packed on the unreliable channel, newest wins.
    [Streamed(FieldStream.Position)] private readonly SyncField<Vector3> positionSyncField = new(Vector3.Zero);
    [Streamed(FieldStream.Angle)] private readonly SyncField<float> rotationYSyncField = new(0f);

    public Vector3 positionSyncTmp;
    public float rotationYSyncTmp;
    public Vector3 positionLastTrip;
    public Vector3 positionLate;
    public float timeTmpsending;
    public float timeLastTrip;
    public float latencyTime;
    public Vector3 positionInterpolate;
    public Quaternion rotationInterpolate = Quaternion.Identity;
    public Vector3 previousPosition;
    public float updateTimeTmp;
    public bool jumped;
    public float sidevel;

    /// <summary>
    /// The server passes a character's fields on as often as its owner sends its transform: at the
    /// default pace a remote player would be shown a tenth of a second later than it needs to be.
    /// </summary>
    public override float SyncInterval => SendRate > 0 ? MathF.Min(base.SyncInterval, 1f / SendRate) : base.SyncInterval;

    public string CharacterKey { get => characterKey.Value; set => characterKey.Value = value ?? ""; }
    /// <summary>Body state: 0 standing, 1 and 2 the lower stances, 3 free fall, 4 under the parachute.</summary>
    public byte MovementIndex { get => movementIndex.Value; set => movementIndex.Value = value; }
    public Vector3 positionSync { get => positionSyncField.Value; set => positionSyncField.Value = value; }
    public float rotationYSync { get => rotationYSyncField.Value; set => rotationYSyncField.Value = value; }

    /// <summary>Heading about the vertical axis in degrees, 0 along +Z.</summary>
    public float Heading => MathUtil.Wrap360(Transform.EulerAngles.Y);

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreated()
    {
        base.OnCreated();
        CharacterRegistry.Add(this);
        controller = Get<CapsuleMover>();
        animator = Get<AnimationParameters>() ?? GetInChildren<AnimationParameters>(true);
        Audiosource ??= Get<SoundSource>();
        FindMotor();
        FindSeams();
        spdMovAtkMult = 1f;
        positionSync = Transform.Position;
        rotationYSync = Heading;
        positionLastTrip = positionLate = positionSyncTmp = positionSync;
        rotationYSyncTmp = rotationYSync;
        previousPosition = Transform.Position;
    }

    protected override void OnDestroyed()
    {
        CharacterRegistry.Remove(this);
        base.OnDestroyed();
    }

    protected override void OnFrame()
    {
        float now = Clock.Time;
        currentSendingRate = SendRate;
        if (nameTag != null) nameTag.SetActive(!IsMine && IsAlive);
        IsMine = Vorka.gameManager is { } gm && gm.UserID == UserID && NetID != -1;

        if (now - updateTimeTmp > 1f)
        {
            // Without a bot registry there is nobody to ask, so keep the full rate rather than starve peers.
            isSeeAround = Vorka.aiManager is not { } ai || ai.IsPlayerAround(Owner, SyncDistance);
            updateTimeTmp = now;
        }
        if (!isSeeAround) currentSendingRate = FarSendRate;

        SyncMotor();
        CheckArrival(now);

        if (now > timeTmpsending + 1f / currentSendingRate)
        {
            // A rider sits in its plane seat on every peer: its transform is no news to anyone until it jumps.
            if (IsAlive && SkyDiver is not { InPlane: true })
            {
                if (IsMine && MaySendTransform) CmdUpdateTransform(Transform.Position, Heading);
                else if (IsServerPeer && NetID == -1) CmdUpdateTransform(Transform.Position, Heading);
            }
            timeTmpsending = now;
        }

        if ((!IsMine && NetID != -1) || (!IsServerPeer && NetID == -1)) Interpolate(now);

        float dt = Clock.DeltaTime;
        if (MotorVelocity() is { } mv) MoveVelocity = mv;
        else if (dt > 0)
            MoveVelocity = Vector3.Lerp(MoveVelocity, (Transform.Position - previousPosition) / dt, Math.Clamp(dt * 30f, 0f, 1f));
        // Kept also while the motor knows the speed, so measuring after a hand-over starts from here.
        previousPosition = Transform.Position;
        MoveAnimation(dt);

        base.OnFrame();
    }

    // Before the server has handed the character to its connection, a client has nothing to send with.
    private bool MaySendTransform => !IsNetworked || IsServer || IsOwner;

    private void CheckArrival(float now)
    {
        if (positionSync == positionSyncTmp && rotationYSync == rotationYSyncTmp) return;
        positionLate = positionLastTrip;
        // A character that stood still sent nothing new, so the gap since the last arrival measures the
        // pause, not the sending; spread over it, the first step of a walk would crawl for seconds.
        latencyTime = SendRate > 0 ? MathF.Min(now - timeLastTrip, 2f / SendRate) : now - timeLastTrip;
        timeLastTrip = now;
        positionLastTrip = positionSync;
        positionInterpolate = Transform.Position;
        rotationInterpolate = Transform.Rotation;
        positionSyncTmp = positionSync;
        rotationYSyncTmp = rotationYSync;
    }

    /// <summary>Runs one arrival behind: from the arrival before last to the last, over the last gap.</summary>
    private void Interpolate(float now)
    {
        float t = latencyTime > 0 ? MathUtil.Clamp01((now - timeLastTrip) / latencyTime) : 1f;
        if (Owner.Parent == null)
        {
            positionInterpolate = Vector3.Lerp(positionLate, positionSync, t);
            var p = Vector3.Lerp(Transform.Position, positionInterpolate, 0.6f);
            if (controller != null && controller.IsActiveAndEnabled) controller.Warp(p);
            else Transform.Position = p;
        }
        var e = Transform.EulerAngles;
        var target = MathUtil.FromEulerDegrees(e.X, rotationYSync, e.Z);
        rotationInterpolate = Quaternion.Slerp(Transform.Rotation, target, t);
        Transform.Rotation = rotationInterpolate;
    }

    private void MoveAnimation(float dt)
    {
        if (Owner.Parent != null)
        {
            MoveVelocity = Vector3.Zero;
            PlayMoveAnimation(0, 0);
            return;
        }
        if (MotorPresent && !MotorGrounded()) return;
        float forward = Vector3.Dot(MoveVelocity, Transform.Forward);
        float side = Vector3.Dot(MoveVelocity, Transform.Right);
        float f = forward <= -1f ? -1f : forward < 1f ? 1f : forward;
        float magnitude = f * MoveVelocity.Length();
        sidevel = MathUtil.Lerp(sidevel, side, dt * 20f);
        PlayMoveAnimation(magnitude, sidevel);
    }

    /// <summary>Animation magnitude for a velocity seen from a heading: forward speeds above 1 are squared.</summary>
    public static float MoveMagnitude(Vector3 velocity, Vector3 forward)
    {
        float f = Vector3.Dot(velocity, forward);
        float factor = f <= -1f ? -1f : f < 1f ? 1f : f;
        return factor * velocity.Length();
    }

    // ------------------------------------------------------------------ virtual operations

    public virtual void PlayAttackAnimation(bool attacking, int attacktype) { }
    public virtual void PlayMoveAnimation(float magnitude, float side) { }

    public virtual void Jump()
    {
        if (MotorGroundedTest() && !jumped)
        {
            animator?.SetTrigger("Jump");
            jumped = true;
        }
        else jumped = false;
    }

    /// <summary>Reloads the item in hand, once the inventory exists; the animator shows it.</summary>
    public virtual void Reload()
    {
        if (ReloadHeldItem()) animator?.SetTrigger("Reload");
    }

    /// <summary>The inventory's first-person item starts its reload; true when it did.</summary>
    protected virtual bool ReloadHeldItem() => Get<CharacterInventory>()?.FPSEquipment is { } tool && tool.Reload();

    // ------------------------------------------------------------------ body state and movement

    public void ChangeState(byte state) => CmdChangeState(state);

    /// <summary>
    /// Takes a body state to every peer. Only the states that exist; a client picks standing, crouched
    /// or prone, and not while diving: free fall and the parachute begin and end by the server's dive.
    /// </summary>
    public void CmdChangeState(byte state)
    {
        if (SendCmdChangeState(state)) return;
        int caller = CallerConnectionId;
        if (CalledByRemoteClient)
        {
            string? why = state >= BodyStateCount ? $"there is no body state {state}"
                : state > LastChosenBodyState ? $"body state {state} comes only from a dive"
                : MovementIndex > LastChosenBodyState ? $"it is in body state {MovementIndex}, which only the dive ends"
                : !stateBudget.TryTake(1f, StateChangesPerSecond, StateChangesPerSecond, Clock.TimeExact) ? "too many changes"
                : null;
            if (why != null)
            {
                Refuse(nameof(CmdChangeState), caller, why);
                return;
            }
        }
        else if (state >= BodyStateCount)
        {
            Log.Warning($"Ignored body state {state} for '{Owner.Name}': there are {BodyStateCount}.");
            return;
        }
        RpcChangeState(state);
    }

    public void RpcChangeState(byte state)
    {
        if (SendRpcChangeState(state)) return;
        if (state != MovementIndex)
        {
            stateBefore = MovementIndex;
            stateChangedAt = Clock.TimeExact;
        }
        MovementIndex = state;
    }

    /// <summary>Cycles standing, crouching and prone; only on the ground.</summary>
    public void Sit()
    {
        if (!MotorGrounded()) return;
        int next = MovementIndex + 1;
        if (next >= 3) next = 0;
        MovementIndex = (byte)next;
        ChangeState(MovementIndex);
    }

    public float GetCurrentMoveSpeed()
    {
        if (MovementIndex >= MovementPreset.Length) MovementIndex = 0;
        float speed = CurrentMoveSpeed, max = CurrentMoveSpeedMax;
        if (MovementIndex < MovementPreset.Length)
        {
            var preset = MovementPreset[MovementIndex];
            speed = preset.MoveSpeed;
            max = preset.MoveSpeedMax;
            animator?.SetLayerWeight(1, preset.UpperWeightBlend);
        }
        if (Sprint) speed = max;
        CurrentMoveSpeed = speed;
        CurrentMoveSpeedMax = max;
        return speed;
    }

    public void Move(Vector3 directionVector) => SetMotorInput(directionVector);

    public void MoveTo(Vector3 dir) => Move(dir * GetCurrentMoveSpeed() * spdMovAtkMult);

    /// <summary>Walks towards a point, turning to face the way (bots).</summary>
    public void MoveToPosition(Vector3 position)
    {
        float speed = GetCurrentMoveSpeed();
        var d = position - Transform.Position;
        float len = d.Length();
        if (len > 1f) { d /= len; len = 1f; }
        if (len <= 0) { Move(Vector3.Zero); return; }
        Move(Vector3.Normalize(d) * speed * len * spdMovAtkMult);
        var look = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Clock.DeltaTime * len, 0f, 1f));
    }

    // ------------------------------------------------------------------ transform replication

    /// <summary>
    /// The owner's position and heading. From a client the server takes only what the character can
    /// reach from where the server last had it; otherwise it keeps its own position and sends the
    /// owner back there.
    /// </summary>
    [NetChannel(Channels.Unreliable)]
    public void CmdUpdateTransform(Vector3 position, float rotationY)
    {
        if (SendCmdUpdateTransform(position, rotationY)) return;
        int caller = CallerConnectionId;
        bool remote = CalledByRemoteClient;
        if (remote && !TransformInRate())
        {
            Refuse(nameof(CmdUpdateTransform), caller, "more transforms than its send rate");
            return;
        }
        if (!Finite(position) || !float.IsFinite(rotationY))
        {
            if (remote) Refuse(nameof(CmdUpdateTransform), caller, "a position that is not a number");
            return;
        }
        if (remote)
        {
            // A dead body stays where it fell; transforms still in flight at the death are no offence.
            if (!IsAlive) return;
            // A rider goes where the plane takes it, on every peer: what its owner says is no news.
            if (SkyDiver is { InPlane: true }) return;
            // A seated character goes where its seat takes it, on every peer: the owner's word is not needed.
            if (SeatUser.Live() is { IsSeated: true })
            {
                StartTrust(Transform.Position);
                return;
            }
            if (!Reachable(position, out var why))
            {
                Refuse(nameof(CmdUpdateTransform), caller, $"a move to {position}: {why}");
                CorrectOwner(caller);
                return;
            }
        }
        else if (IsServerPeer) StartTrust(position);
        positionSync = position;
        rotationYSync = rotationY;
    }

    /// <summary>Places a new character at its spawn point on every peer (a server-side call).</summary>
    [ServerOnly]
    public void CmdOnSpawned(Vector3 position)
    {
        if (SendCmdOnSpawned(position)) return;
        PlaceAtSpawn(position);
        RpcOnSpawned(position);
    }

    public void RpcOnSpawned(Vector3 position)
    {
        if (SendRpcOnSpawned(position)) return;
        PlaceAtSpawn(position);
    }

    /// <summary>Interpolation starts at the spawn point instead of sliding there from the old place.</summary>
    public void PlaceAtSpawn(Vector3 position)
    {
        if (controller != null) controller.Warp(position);
        else Transform.Position = position;
        positionSync = position;
        rotationYSync = Heading;
        positionSyncTmp = positionLate = positionLastTrip = positionSync;
        rotationYSyncTmp = rotationYSync;
        previousPosition = position;
        if (IsServerPeer) StartTrust(position);
    }

    /// <summary>A player's character stays after death where the rules let players come back into it.</summary>
    protected override bool KeptForRespawn => NetID != -1 && Vorka.NetworkGameplay is { KeepsDeadPlayers: true } rules && rules.Alive();

    public override void OnRespawn(int spawner)
    {
        ExpectSpawnMove();
        base.OnRespawn(spawner);
    }

    // ------------------------------------------------------------------ attacks

    public void AttackAnimation(int attacktype)
    {
        AttackType = attacktype;
        CmdAttackAnimation((byte)attacktype);
    }

    public void AttackAnimation() => CmdAttackAnimation((byte)AttackType);

    public void CmdAttackAnimation(byte attacktype)
    {
        if (SendCmdAttackAnimation(attacktype)) return;
        if (CalledByRemoteClient && !ClientMayAttack(nameof(CmdAttackAnimation), CallerConnectionId, ref attackShowBudget)) return;
        RpcAttackAnimation(attacktype);
    }

    public void RpcAttackAnimation(byte attacktype)
    {
        if (SendRpcAttackAnimation(attacktype)) return;
        PlayAttackAnimation(true, attacktype);
    }

    public void AttackTo(Vector3 direction, byte attacktype) => CmdattackTo(direction, attacktype);

    public void CmdattackTo(Vector3 direction, byte attacktype)
    {
        if (SendCmdattackTo(direction, attacktype)) return;
        if (CalledByRemoteClient && !ClientMayAttack(nameof(CmdattackTo), CallerConnectionId, ref attackShowBudget)) return;
        PlayAttackAnimation(true, attacktype);
    }

    public void DoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team) =>
        CmddoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);

    /// <summary>The built-in attack: one ray of this character's own damage and reach, straight ahead.</summary>
    public void DoDamage() =>
        CmddoDamage(Transform.Position + DamageOffset, Transform.Forward, 1, 0, 1, Damage, DamageLength, Penetrate, NetID, Team);

    /// <summary>
    /// A blow asked for by the owner. The server's own code (bots) is trusted as it stands; a client's
    /// request must name this character, start near it, wait for the cooldown, and takes the
    /// character's damage and reach as the server knows them, whatever the client wrote.
    /// </summary>
    public void CmddoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (SendCmddoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) return;
        bool remote = CalledByRemoteClient;
        if (AttacksFromThePlane(nameof(CmddoDamage), remote)) return;
        if (id != NetID || team != Team)
        {
            if (remote) Refuse(nameof(CmddoDamage), CallerConnectionId, $"a blow in the name of {id}, team {team}");
            return;
        }
        if (remote)
        {
            if (!ClientBlowAllowed(nameof(CmddoDamage), CallerConnectionId, origin, direction)) return;
            direction = Vector3.Normalize(direction);
            (num, spread, damage, distance, penetrate) = ((byte)1, (byte)0, Damage, DamageLength, Penetrate);
        }
        using (SeenBy(remote ? CallerConnectionId : -1))
        {
            RpcdoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
            if (RunsNoRpcHere) CastShot(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
        }
    }

    public void RpcdoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (SendRpcdoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) return;
        ReplayShot(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
    }

    public void DoDamageByItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed) =>
        CmddoDamagebyItemIndex(origin, direction, itemid, seed);

    public void CmddoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (SendCmddoDamagebyItemIndex(origin, direction, itemid, seed)) return;
        if (AttacksFromThePlane(nameof(CmddoDamagebyItemIndex), CalledByRemoteClient)) return;
        if (CalledByRemoteClient && !ClientShotAllowed(CallerConnectionId, origin, direction, itemid)) return;
        using (SeenBy(CalledByRemoteClient ? CallerConnectionId : -1))
        {
            RpcdoDamagebyItemIndex(origin, direction, itemid, seed);
            // A server without a player of its own runs no Rpc body, yet only its copy takes hit points.
            if (RunsNoRpcHere && TryGetWeapon(itemid, out var w))
                CastShot(origin, direction, w.BulletNum, w.Spread, seed, w.Damage, w.Distance, w.MaxPenetrate, NetID, Team);
        }
    }

    /// <summary>A dedicated server's spawned object: the Rpc calls it makes go to the clients only.</summary>
    private bool RunsNoRpcHere => World.Net is { IsServer: true, HasLocalClient: false } && Identity is { IsSpawned: true };

    public void RpcdoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (SendRpcdoDamagebyItemIndex(origin, direction, itemid, seed)) return;
        if (!TryGetWeapon(itemid, out var w)) return;
        ReplayShot(origin, direction, w.BulletNum, w.Spread, seed, w.Damage, w.Distance, w.MaxPenetrate, NetID, Team);
    }

    /// <summary>Server: check remote shooters' shots against the bodies as they saw them.</summary>
    public bool CompensateLag = true;

    /// <summary>
    /// How far back a remote shooter sees the others when its shot reaches the server: what it saw
    /// left here half a round trip before it fired, and the shot took the other half to come. Bodies
    /// are drawn one arrival late on the shooter's screen as they are in the server's own record of
    /// them (both interpolate the same stream), so those delays cancel. The server checks the shot
    /// against the bodies as they stood then, never further back than it keeps poses.
    /// </summary>
    public float LagCompensation(int connectionId)
    {
        if (!CompensateLag || !World.Net.Connections.TryGetValue(connectionId, out var conn) || conn.IsLocal) return 0f;
        return Math.Clamp((float)conn.RoundTrip, 0f, HitZones.HistorySeconds);
    }

    /// <summary>While the returned scope lasts, this character's shots meet bodies as the connection saw them.</summary>
    private RewindScope SeenBy(int connectionId)
    {
        var ray = RayActive;
        if (ray == null || connectionId < 0) return default;
        ray.Rewind = LagCompensation(connectionId);
        return new RewindScope(ray);
    }

    private readonly struct RewindScope(FPSRayActive? ray) : IDisposable
    {
        public void Dispose()
        {
            if (ray != null) ray.Rewind = 0f;
        }
    }

    /// <summary>The values of a catalogue weapon that a replayed shot needs.</summary>
    public readonly record struct WeaponShot(byte BulletNum, byte Spread, byte Damage, float Distance, byte MaxPenetrate);

    /// <summary>The catalogue's firearm of an item index: every peer replays a shot with the catalogue's values.</summary>
    protected virtual bool TryGetWeapon(int itemid, out WeaponShot weapon)
    {
        weapon = default;
        if (CatalogueWeapon(itemid) is not { Melee: false } gun) return false;
        weapon = new WeaponShot(Math.Max((byte)1, gun.BulletNum), gun.Spread, gun.Damage, gun.Distance, gun.MaxPenetrate);
        return true;
    }

    public void DoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (OverlapBlow(origin, direction, damage, distance, dot, id, team, deliver: false)) PlayDamageSound();
        CmddoOverlapDamage(origin, direction, damage, distance, dot, id, team);
    }

    /// <summary>An area blow; as with rays, a client's blow takes the server's damage, reach and cone.</summary>
    public void CmddoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (SendCmddoOverlapDamage(origin, direction, damage, distance, dot, id, team)) return;
        bool remote = CalledByRemoteClient;
        if (AttacksFromThePlane(nameof(CmddoOverlapDamage), remote)) return;
        if (id != NetID || team != Team)
        {
            if (remote) Refuse(nameof(CmddoOverlapDamage), CallerConnectionId, $"a blow in the name of {id}, team {team}");
            return;
        }
        if (remote)
        {
            if (!ClientBlowAllowed(nameof(CmddoOverlapDamage), CallerConnectionId, origin, direction)) return;
            (damage, distance, dot) = BlowValues();
        }
        RpcdoOverlapDamage(origin, direction, damage, distance, dot, id, team);
        if (RunsNoRpcHere) OverlapBlow(origin, direction, damage, distance, dot, id, team, deliver: true);
    }

    public void RpcdoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (SendRpcdoOverlapDamage(origin, direction, damage, distance, dot, id, team)) return;
        if (OverlapBlow(origin, direction, damage, distance, dot, id, team, deliver: true)) PlayDamageSound();
        if (!IsMine) ReplayItemAction(direction, 1, 0, 0);
    }

    /// <summary>
    /// Server: nobody attacks from the drop plane or during the drop (free fall and parachute). Every
    /// contestant sits in the plane's one cabin and many leave it together, so a shot or a blow there (a
    /// bot's brain seeing the others beside it, or a modified client) would end the match before anyone
    /// landed. A client's attempt is logged; the server's own bots are stopped quietly.
    /// </summary>
    private bool AttacksFromThePlane(string kind, bool remote)
    {
        if (SkyDiver is not { } diver || !(diver.InPlane || diver.Diving)) return false;
        if (remote) Refuse(kind, CallerConnectionId, diver.InPlane ? "an attack from the drop plane" : "an attack during the drop");
        return true;
    }

    /// <summary>An attack from a client must start at this character, as the server sees it.</summary>
    protected bool AttackStartsHere(Vector3 origin, Vector3 direction)
    {
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-8f) return false;
        // The server's copy shows the owner one arrival late; the last accepted position is the newest.
        float near = Math.Min(Vector3.Distance(origin, Transform.Position + DamageOffset), Vector3.Distance(origin, positionSync + DamageOffset));
        return near <= MaxAttackOriginOffset;
    }

    /// <summary>Server: a client's blow must come from a living character, start at it and wait for the cooldown.</summary>
    private bool ClientBlowAllowed(string kind, int caller, Vector3 origin, Vector3 direction)
    {
        if (!AttackStartsHere(origin, direction))
        {
            if (IsAlive) Refuse(kind, caller, $"a blow from {origin}, away from the character");
            return false;
        }
        return ClientMayAttack(kind, caller, ref blowBudget);
    }

    /// <summary>Server: a dead character does not attack; a living one no faster than its cooldown.</summary>
    private bool ClientMayAttack(string kind, int caller, ref Allowance budget)
    {
        // Blows sent just before the death may still be on their way: dropped without a word.
        if (!IsAlive) return false;
        if (AttackReady(ref budget)) return true;
        Refuse(kind, caller, "an attack before its cooldown is over");
        return false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void ReplayShot(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (CastShot(origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) PlayDamageSound();
        if (!IsMine) ReplayItemAction(direction, num, spread, seed);
    }

    /// <summary>
    /// Casts the rays of a shot through the character's hit-ray caster. Every peer casts the same rays
    /// from the same seed; only the server's copy takes hit points.
    /// </summary>
    protected virtual bool CastShot(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        // A death this shot causes names the weapon in hand in the kill feed.
        using var cause = DamageCause.Of(HandItemName(), UserName);
        return RayActive is { } ray && ray.ShootRay(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
    }

    private bool OverlapBlow(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team, bool deliver)
    {
        using var cause = DamageCause.Of(HandItemName(), UserName);
        return RayActive is { } ray && (deliver
            ? ray.Overlap(origin, direction, damage, distance, dot, id, team)
            : ray.OverlapTest(origin, direction, damage, distance, dot, id, team));
    }

    /// <summary>Shows the held item's firing on peers other than the owner's, on the model in the hand.</summary>
    protected virtual void ReplayItemAction(Vector3 direction, byte num, byte spread, byte seed) =>
        Get<CharacterInventory>()?.EquipmentOnAction(direction, num, spread, seed);

    public void PlayDamageSound() => PlayRandom(DamageSound);
    public void PlayIdleSound() => PlayRandom(SoundIdle);

    private void PlayRandom(SoundClip[] clips)
    {
        if (Audiosource != null && clips.Length > 0) Audiosource.PlayOneShot(clips[World.Random.Range(0, clips.Length)], 1f);
    }
}
