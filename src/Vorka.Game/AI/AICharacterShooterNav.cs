using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Navigation;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// The armed bot's brain, on the server: wanders (inside the safe circle in a battle royale), picks the
/// nearest visible enemy from the shared target cache, and then holds, strafes or repositions while it
/// fires bursts through the character's own shot command. It walks by handing the character's motor
/// the velocity its path agent asks for, as a player's input would.
/// </summary>
public class AICharacterShooterNav : Component
{
    public string[] TargetTag = { "Player" };
    public bool LockTarget = true;
    public float AIUpdateRate = 8f;
    public float Accuracy = 0.5f;
    public float CombatTime = 10f;
    public float IdleTime = 30f;
    public SceneObject? ObjectTarget;
    public Vector3 PositionTarget;
    public Vector3 PositionMove;
    public CharacterSystem? character;
    public float DistanceAttack = 300f;
    public float DistanceKill = 10f;
    public SceneObject? ObjectiveTarget;
    public float DistanceMoveTo = 20f;
    public float TurnSpeed = 10f;
    public bool Fighting = true;
    public bool RushMode;
    public float PatrolRange = 10f;
    public Vector3 positionTemp;
    public float aiTime;
    public int aiState;
    public float attackTemp;
    public float AttackDelay = 0.5f;
    public float SprayTimeMax = 10f;
    public float TimeLoseTarget = 10f;
    public PathAgent? navAgent;
    public Vector3 targetDirection;
    public float timeTmp;
    public float sprayTime;
    public bool isShooting;
    public float timeSprayTmp;
    public float currentDistanceWeapon;
    public float timeTmpLoseTarget;
    public Vector3 positionMoveTmp;
    /// <summary>Height of the aim point (the weapon at the shoulder) over the feet.</summary>
    public float PointerHeight = 1.5f;
    /// <summary>
    /// When set, the brain plays the local player's own character on its owner's peer and hands what it
    /// decides to these hands (a player's input) instead of driving the character on the server.
    /// </summary>
    public IBotHands? Hands;

    private float _nextShot;
    private Vector3 _aim;
    private bool _started;

    private float Now => World.Clock.Time;
    private Vector3 Pointer => Transform.Position + new Vector3(0, PointerHeight, 0);

    protected override void OnFirstFrame()
    {
        character = Get<CharacterSystem>();
        if (character == null) return;
        positionTemp = Transform.Position;
        aiState = 0;
        attackTemp = Now;
        timeTmp = BotLegs.StaggeredStart(World, AIUpdateRate);
        // Owned by nobody: no rank messages and no win for a bot; the server drives it.
        if (Hands == null)
        {
            character.isServerControl = true;
            if (character.IsServerPeer) character.NetID = -1;
        }
        _started = true;
    }

    protected override void OnDisabled() => BotLegs.Leave(World, ref navAgent);
    protected override void OnDestroyed() => BotLegs.Leave(World, ref navAgent);

    protected override void OnFrame()
    {
        if (!_started || character == null || !(Hands != null ? character.IsMine : character.IsServerPeer)) return;
        if (!character.IsAlive) { BotLegs.Leave(World, ref navAgent); return; }
        navAgent ??= BotLegs.Join(World, Transform.Position);
        currentDistanceWeapon = MathF.Min(WeaponRange(), DistanceAttack);
        float now = Now;
        if (now > timeTmp + 1f / AIUpdateRate)
        {
            timeTmp = now;
            Think(now);
        }
        Burst(now);
        if (Hands != null)
        {
            // The player's legs are its input: the agent only learns where the body is and how fast it may go.
            navAgent.Position = Transform.Position;
            navAgent.Speed = character.GetCurrentMoveSpeed();
            if (targetDirection == Vector3.Zero) FaceMovement();
            Hands.Steer(navAgent.DesiredVelocity, targetDirection);
        }
        else BotLegs.Step(character, navAgent, ref targetDirection, TurnSpeed);
    }

    private float WeaponRange()
    {
        var gun = character!.HeldWeapon();
        return gun is { Melee: false } ? gun.Distance : MathF.Max(character.DamageLength, 1f);
    }

    private void Think(float now)
    {
        float step = 1f / AIUpdateRate;
        if (ObjectTarget != null && (!ObjectTarget.IsAlive || !ObjectTarget.ActiveInHierarchy)) Drop();
        if (ObjectTarget != null)
        {
            PositionTarget = ObjectTarget.Transform.Position;
            float d = Vector3.Distance(PositionTarget, Transform.Position);
            var rng = World.Random;
            var s = new Vector3(rng.Range(-100, 100), rng.Range(-100, 100), rng.Range(-100, 100)) / 100f * (Accuracy - 1f);
            _aim = PositionTarget + s + Vector3.UnitY * (rng.Range(0, 100) / 100f);
            if (aiTime <= 0)
            {
                aiState = d < DistanceKill ? rng.Range(0, 2) : rng.Range(0, 4);
                aiTime = rng.Range(1f, MathF.Max(1.01f, CombatTime));
                if (aiState == 0) PositionMove = Transform.Position;
                else if (aiState is 1 or 2) PositionMove = WanderPoint();
            }
            else aiTime -= step;

            if (d <= currentDistanceWeapon)
            {
                if (InSight(ObjectTarget))
                {
                    timeTmpLoseTarget = now;
                    switch (aiState)
                    {
                        case 0: StartBurst(now); PositionMove = Transform.Position; Face(PositionTarget); break;
                        case 1: StartBurst(now); PositionMove = positionMoveTmp; Face(PositionTarget); break;
                        case 2: isShooting = false; PositionMove = positionMoveTmp; FaceMovement(); break;
                        default: StartBurst(now); Face(PositionTarget); break;
                    }
                }
                else
                {
                    if (aiState != 2) PositionMove = PositionTarget;
                    FaceMovement();
                    isShooting = false;
                    if (now - timeTmpLoseTarget >= TimeLoseTarget) { Drop(); return; }
                }
            }
            else if (d <= DistanceMoveTo)
            {
                isShooting = false;
                if (aiState == 0) { PositionMove = Transform.Position; Face(PositionTarget); }
                else if (aiState == 1) { PositionMove = PositionTarget; Face(PositionTarget); }
                else { PositionMove = positionMoveTmp; FaceMovement(); }
            }
            else { Drop(); aiState = 0; }

            if (ObjectTarget?.Get<DamageManager>() is { IsAlive: false }) { Drop(); aiState = 0; }
            SetDestination(PositionMove);
        }
        else
        {
            isShooting = false;
            if (Fighting)
            {
                ObjectTarget = FindTarget();
                if (ObjectTarget != null) { aiState = 0; timeTmpLoseTarget = now; return; }
            }
            if (aiState == 0)
            {
                aiState = 1;
                aiTime = World.Random.Range(1f, MathF.Max(1.01f, IdleTime));
                PositionTarget = PositionMove = WanderPoint();
                SetDestination(PositionMove);
            }
            // A leg that has arrived ends early rather than standing about for the rest of its time.
            if (aiTime <= 0 || (navAgent != null && navAgent.RemainingDistance <= navAgent.StoppingDistance + 0.5f)) aiState = 0;
            else aiTime -= step;
            FaceMovement();
        }
        if (!LockTarget && Fighting) ObjectTarget = FindTarget();
    }

    private void Drop()
    {
        ObjectTarget = null;
        isShooting = false;
    }

    public void SetDestination(Vector3 pos) => BotLegs.Send(navAgent, Transform.Position, pos);

    /// <summary>The nearest enemy in reach that the bot can see (or any in reach in rush mode); later entries win ties.</summary>
    public SceneObject? FindTarget()
    {
        if (Vorka.aiManager is not { } ai || character == null) return null;
        var self = Transform.Root;
        var here = Transform.Position;
        _candidates.Clear();
        int order = 0;
        foreach (var tag in TargetTag)
        {
            if (ai.FindTargetTag(tag) is not { } list) continue;
            foreach (var o in list.Targets)
            {
                order++;
                if (o == null || !o.IsAlive || !o.ActiveInHierarchy || o.Transform.Root == self) continue;
                if (o.Get<DamageManager>() is not { IsAlive: true } dm) continue;
                if (!AIManager.MayFight(character.Team, dm.Team)) continue;
                float e = Vector3.Distance(o.Transform.Position, here);
                if (e > DistanceMoveTo && e > currentDistanceWeapon) continue;
                _candidates.Add((e, order, o));
            }
        }
        // Sight rays are the dear part: only the nearest are looked at, until one is seen.
        _candidates.Sort(NearestFirst);
        foreach (var c in _candidates)
            if (RushMode || InSight(c.Target)) return c.Target;
        return null;
    }

    private readonly List<(float Distance, int Order, SceneObject Target)> _candidates = new();

    private static readonly Comparison<(float Distance, int Order, SceneObject Target)> NearestFirst =
        (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : b.Order.CompareTo(a.Order);

    /// <summary>A ray from the aim point to the target, a little above its feet, meets the target first.</summary>
    public bool InSight(SceneObject target)
    {
        var from = Pointer;
        var to = target.Transform.Position + Vector3.UnitY * (0.5f + World.Random.Range(0, 100) / 100f);
        var dir = to - from;
        float len = dir.Length();
        if (len < 1e-3f) return true;
        if (!World.Physics.Raycast(from + dir / len * 0.35f, dir, out var hit, len + 0.5f)) return true;
        var root = hit.SceneObject.Transform.Root;
        return root == target.Transform.Root && root != Transform.Root;
    }

    /// <summary>
    /// A leg is walked for half a minute at most, so a wander point further off than this is taken
    /// this far along the way to it: the walk is the same, and its path far cheaper to find.
    /// </summary>
    public float WanderLegMax = 100f;

    /// <summary>Where the next wander leg goes: inside the safe circle in a battle royale, else around the objective or home.</summary>
    public Vector3 WanderPoint()
    {
        var rng = World.Random;
        var here = Transform.Position;
        Vector3 p = here;
        if (Vorka.NetworkGameplay is BattleRoyaleGamePlay br && br.Radius > 1f)
        {
            var grid = LevelNavigation.Existing(World)?.Grid;
            // A point in the sea has no way to it, and its search would only give up: draw again.
            for (int tries = 0; tries < 4; tries++)
            {
                p = br.GetArea(br.CentreArea, br.Radius * 0.9f);
                var flat = new Vector3(p.X - here.X, 0, p.Z - here.Z);
                float far = flat.Length();
                if (far > WanderLegMax) p = new Vector3(here.X, p.Y, here.Z) + flat / far * WanderLegMax;
                if (World.Physics.Raycast(new Vector3(p.X, MathF.Max(p.Y, here.Y) + 100f, p.Z), -Vector3.UnitY, out var hit, 600f)) p = hit.Point;
                if (grid == null || grid.Nearest(p, 3f) >= 0) break;
                p = here;
            }
        }
        else
        {
            var around = ObjectiveTarget != null && ObjectiveTarget.IsAlive ? ObjectiveTarget.Transform.Position : positionTemp;
            p = around + new Vector3(rng.Range(-PatrolRange, PatrolRange), 0, rng.Range(-PatrolRange, PatrolRange));
        }
        positionMoveTmp = p;
        return p;
    }

    private void StartBurst(float now)
    {
        if (isShooting) return;
        sprayTime = World.Random.Range(1f, MathF.Max(1.01f, SprayTimeMax));
        timeSprayTmp = now;
        isShooting = true;
    }

    private void Burst(float now)
    {
        if (!isShooting || now <= attackTemp + AttackDelay) return;
        if (now > timeSprayTmp + sprayTime) { attackTemp = now; isShooting = false; return; }
        if (ObjectTarget == null) return;
        var c = character!;
        var gun = c.HeldWeapon();
        if (Hands != null)
        {
            // The player's own weapon keeps its rate; the hands only aim and hold the trigger.
            if (gun is { Melee: false }) Hands.Fire(_aim);
            return;
        }
        if (now < _nextShot) return;
        if (gun is { Melee: false })
        {
            var from = Pointer;
            var dir = _aim - from;
            if (dir.LengthSquared() < 1e-6f) return;
            c.DoDamageByItemIndex(from, Vector3.Normalize(dir), c.HandItemIndex(), (byte)World.Random.Range(0, 256));
            _nextShot = now + MathF.Max(0.05f, gun.FireRate);
        }
        else
        {
            // Bare hands or a blade: a blow when the target is in reach.
            if (Vector3.Distance(ObjectTarget.Transform.Position, Transform.Position) > c.DamageLength + 0.6f) return;
            Face(ObjectTarget.Transform.Position);
            Transform.Rotation = MathUtil.LookRotation(targetDirection, Vector3.UnitY);
            c.DoDamage();
            _nextShot = now + MathF.Max(0.3f, AttackDelay);
        }
    }

    private void Face(Vector3 point) => BotLegs.Face(Transform.Position, point, ref targetDirection);

    private void FaceMovement() => BotLegs.FaceMovement(navAgent, ref targetDirection);
}
