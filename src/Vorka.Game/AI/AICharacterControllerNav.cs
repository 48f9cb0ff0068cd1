using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Navigation;

namespace Vorka.Game;

/// <summary>
/// The close-combat brain, on the server: roams around home in legs of a few seconds (some spent
/// standing), takes the nearest living enemy in reach from the shared target cache, runs at it and
/// strikes when near enough, and lets it go once it is beyond the chase range. A timid creature runs
/// from the same enemies instead of striking them. It walks through the character's own motor.
/// </summary>
public class AICharacterControllerNav : Component
{
    public string[] TargetTag = { "Player" };
    public float AIUpdateRate = 8f;
    public SceneObject? ObjectTarget;
    public Vector3 PositionTarget;
    public CharacterSystem? character;
    public float DistanceAttack = 2f;
    public float DistanceMoveTo = 20f;
    public float TurnSpeed = 10f;
    /// <summary>Strike whenever in reach, not only in the striking state.</summary>
    public bool BrutalMode;
    /// <summary>Take enemies at any distance.</summary>
    public bool RushMode;
    public float PatrolRange = 10f;
    public float AttackDelay = 0.5f;
    public float IdleSoundDelay = 10f;
    /// <summary>Prey: runs from an enemy in reach instead of striking it.</summary>
    public bool Timid;
    /// <summary>Home: where the body was first enabled.</summary>
    public Vector3 positionTemp;
    /// <summary>Think steps left in the current state.</summary>
    public int aiTime;
    public int aiState;
    public float attackTemp;
    public float timeTmp;
    public float soundTime;
    public float soundTimeDuration;
    public PathAgent? navAgent;
    public Vector3 targetDirection;

    private bool _started;
    private bool _wandering;

    private float Now => World.Clock.Time;

    protected override void OnFirstFrame()
    {
        character = Get<CharacterSystem>();
        if (character == null) return;
        positionTemp = Transform.Position;
        attackTemp = soundTime = Now;
        soundTimeDuration = World.Random.Range(0f, IdleSoundDelay);
        timeTmp = BotLegs.StaggeredStart(World, AIUpdateRate);
        // Owned by nobody: the server drives it.
        character.isServerControl = true;
        if (character.IsServerPeer) character.NetID = -1;
        _started = true;
    }

    protected override void OnDisabled() => BotLegs.Leave(World, ref navAgent);
    protected override void OnDestroyed() => BotLegs.Leave(World, ref navAgent);

    protected override void OnFrame()
    {
        if (!_started || character == null) return;
        float now = Now;
        if (now > soundTime + soundTimeDuration)
        {
            character.PlayIdleSound();
            soundTimeDuration = World.Random.Range(0f, IdleSoundDelay);
            soundTime = now;
        }
        if (!character.IsServerPeer) return;
        if (!character.IsAlive) { BotLegs.Leave(World, ref navAgent); return; }
        if (navAgent == null)
        {
            navAgent = BotLegs.Join(World, Transform.Position);
            // Close enough to strike, not so close that it climbs into its target.
            navAgent.StoppingDistance = MathF.Max(0.5f, DistanceAttack * 0.6f);
        }
        if (now > timeTmp + 1f / AIUpdateRate)
        {
            timeTmp = now;
            Think(now);
        }
        BotLegs.Step(character, navAgent, ref targetDirection, TurnSpeed);
    }

    private void Think(float now)
    {
        var rng = World.Random;
        if (ObjectTarget != null && !StillThere(ObjectTarget)) ObjectTarget = null;
        if (ObjectTarget == null)
        {
            ObjectTarget = FindTarget();
            if (ObjectTarget != null) { _wandering = false; aiTime = rng.Range(10, 100); }
        }
        if (ObjectTarget == null)
        {
            Wander(rng);
            BotLegs.Send(navAgent, Transform.Position, PositionTarget);
            return;
        }

        var at = ObjectTarget.Transform.Position;
        PositionTarget = at;
        if (--aiTime <= 0)
        {
            aiState = rng.Range(0, 4);
            aiTime = rng.Range(10, 100);
        }
        float d = Vector3.Distance(at, Transform.Position);
        character!.Sprint = true;
        if (d > DistanceMoveTo && !RushMode)
        {
            ObjectTarget = null;
            character.Sprint = false;
            // Gone out of reach: in the standing state the creature heads home on a long leg.
            if (aiState == 0) StartLeg(rng.Range(10, 500), home: true);
            else PositionTarget = Transform.Position;
        }
        else if (Timid)
        {
            // Away from the enemy, a chase range further on.
            var away = Transform.Position - at;
            away.Y = 0;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : new Vector3(1, 0, 0);
            PositionTarget = Transform.Position + away * MathF.Max(DistanceMoveTo, 5f);
            BotLegs.FaceMovement(navAgent, ref targetDirection);
        }
        else
        {
            BotLegs.Face(Transform.Position, at, ref targetDirection);
            if (d <= DistanceAttack && (aiState == 0 || BrutalMode) && now >= attackTemp + AttackDelay) Strike(now);
        }
        BotLegs.Send(navAgent, Transform.Position, PositionTarget);
    }

    /// <summary>A target that is destroyed, switched off or dead is let go at once.</summary>
    private static bool StillThere(SceneObject o) =>
        o.IsAlive && o.ActiveInHierarchy && o.Get<DamageManager>() is not { IsAlive: false };

    // Legs of 10 to 199 think steps: a quarter of them spent standing, the others walking to a point
    // around home.
    private void Wander(SeededRandom rng)
    {
        character!.Sprint = false;
        if (!_wandering)
        {
            _wandering = true;
            aiState = 1;
            StartLeg(rng.Range(10, 200), home: true);
        }
        else if (--aiTime <= 0)
        {
            aiState = rng.Range(0, 4);
            StartLeg(rng.Range(10, 200), home: aiState != 0);
        }
        BotLegs.FaceMovement(navAgent, ref targetDirection);
    }

    private void StartLeg(int steps, bool home)
    {
        aiTime = steps;
        var rng = World.Random;
        PositionTarget = home
            ? positionTemp + new Vector3(rng.Range(-PatrolRange, PatrolRange), 0, rng.Range(-PatrolRange, PatrolRange))
            : Transform.Position;
    }

    private void Strike(float now)
    {
        attackTemp = now;
        var c = character!;
        // The blow goes where the body faces: turn to the target before it.
        if (targetDirection.LengthSquared() > 0.5f) Transform.Rotation = MathUtil.LookRotation(targetDirection, Vector3.UnitY);
        c.AttackAnimation();
        if (c is AnimalCharacter animal) animal.DoAttack();
        else c.DoDamage();
    }

    /// <summary>
    /// The nearest living enemy in reach (any distance in rush mode). Never the creature itself, and
    /// never one of its own team unless either side is of team 0, which fights everyone.
    /// </summary>
    public SceneObject? FindTarget()
    {
        if (Vorka.aiManager is not { } ai || character == null) return null;
        var self = Transform.Root;
        var here = Transform.Position;
        float reach = MathF.Max(DistanceMoveTo, DistanceAttack);
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var tag in TargetTag)
        {
            if (ai.FindTargetTag(tag) is not { } list) continue;
            foreach (var o in list.Targets)
            {
                if (o == null || !o.IsAlive || !o.ActiveInHierarchy || o.Transform.Root == self) continue;
                if (o.Get<DamageManager>() is not { IsAlive: true } dm || !AIManager.MayFight(character.Team, dm.Team)) continue;
                float e = Vector3.Distance(o.Transform.Position, here);
                if (e > reach && !RushMode) continue;
                if (e <= bestD) { bestD = e; best = o; }
            }
        }
        return best;
    }
}
