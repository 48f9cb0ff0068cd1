using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>What a bot brain decides, handed to whoever carries it out (a player's input, for a brain that plays a player).</summary>
public interface IBotHands
{
    /// <summary>Walk with this world velocity and turn the body towards <paramref name="facing"/> (zero: keep the heading).</summary>
    void Steer(Vector3 velocity, Vector3 facing);

    /// <summary>Aim at <paramref name="point"/> and hold the trigger this frame.</summary>
    void Fire(Vector3 point);
}

/// <summary>
/// An input front end that plays by itself: the shooter bot brain decides, and this turns what it
/// decides into the same first-person commands a person's keys and mouse give (move, turn, fire,
/// reload, the exit control in the plane and the air, picking up what lies near), so the server sees a
/// player's commands and judges them as it judges any player's. For load and soak tests without a
/// person at the keys.
/// </summary>
public class AutoPlayer : Component, IBotHands
{
    /// <summary>Seconds in the plane before the jump, drawn once per ride within this range.</summary>
    public float MinRide = 2f, MaxRide = 12f;
    /// <summary>Seconds after the jump at which the parachute is opened (the server opens it later anyway).</summary>
    public float OpenAfter = 3f;
    /// <summary>How far a world item is looked for to walk to while unarmed or short of things.</summary>
    public float LootRange = 40f;
    /// <summary>Entries in the bag after which nothing more is fetched, unless still unarmed.</summary>
    public int EnoughItems = 6;
    /// <summary>Degrees off the aim point within which the trigger is held.</summary>
    public float FireCone = 6f;

    public AICharacterShooterNav? brain;
    public CharacterSystem? character;

    private Vector3 _velocity, _facing, _aim;
    private long _steerFrame = -1, _fireFrame = -1;
    private float _boardedAt = float.NaN, _rideFor, _jumpedAt = float.NaN, _nextAct, _nextLootScan;
    private SceneObject? _loot;
    // What was asked for once is not asked for again: an item the server keeps back would hold the player there.
    private readonly HashSet<SceneObject> _tried = new();

    private float Now => World.Clock.Time;

    protected override void OnCreated()
    {
        character = Get<CharacterSystem>();
        brain = Get<AICharacterShooterNav>() ?? Owner.Add<AICharacterShooterNav>();
        brain.Hands = this;
        brain.Enabled = false;
    }

    public void Steer(Vector3 velocity, Vector3 facing)
    {
        _velocity = velocity;
        _facing = facing;
        _steerFrame = World.Clock.FrameCount;
    }

    public void Fire(Vector3 point)
    {
        _aim = point;
        _fireFrame = World.Clock.FrameCount;
    }

    // After every frame update, so what the brain decided this frame goes out at once, and after the
    // keyboard front end (which reads no keys here) so nothing resets it.
    protected override void OnLateFrame()
    {
        var c = character;
        if (c == null || !c.IsMine || !c.IsAlive) return;
        var fps = PlayerControl.LocalController();
        if (fps == null || fps.character != c) return;
        // The cursor would be captured in a window; aim input counts only then.
        if (!MouseLock.MouseLocked) MouseLock.MouseLocked = true;

        var diver = Get<CharacterSkyDriving>();
        if (diver != null && diver.InPlane)
        {
            SetBrain(false);
            Ride(fps);
            return;
        }
        _boardedAt = float.NaN;
        if (diver != null && diver.Diving)
        {
            SetBrain(false);
            Dive(fps, diver);
            return;
        }
        _jumpedAt = float.NaN;
        SetBrain(true);
        Play(fps, c);
    }

    private void SetBrain(bool on)
    {
        if (brain != null && brain.Enabled != on) brain.Enabled = on;
    }

    private void Ride(FPSController fps)
    {
        float now = Now;
        if (float.IsNaN(_boardedAt))
        {
            _boardedAt = now;
            _rideFor = World.Random.Range(MinRide, MaxRide);
        }
        fps.MoveCommand(Vector3.Zero, false);
        if (now - _boardedAt >= _rideFor && now >= _nextAct)
        {
            // The exit control; pressed again a little later should the server not have let it go.
            fps.OutVehicle();
            _nextAct = now + 1f;
        }
    }

    private void Dive(FPSController fps, CharacterSkyDriving diver)
    {
        float now = Now;
        if (float.IsNaN(_jumpedAt)) _jumpedAt = now;
        fps.MoveCommand(new Vector3(0, 0, 1), false);
        if (!diver.Released && now - _jumpedAt >= OpenAfter && now >= _nextAct)
        {
            fps.OutVehicle();
            _nextAct = now + 1f;
        }
    }

    private void Play(FPSController fps, CharacterSystem c)
    {
        long frame = World.Clock.FrameCount;
        bool armed = c.HeldWeapon() is { Melee: false };
        if (brain != null) brain.Fighting = armed;
        if (!armed) EquipAWeapon(c);

        Vector3 velocity = _steerFrame == frame ? _velocity : Vector3.Zero;
        Vector3 facing = _steerFrame == frame ? _facing : Vector3.Zero;
        bool firing = _fireFrame == frame;
        if (!firing && brain?.ObjectTarget == null) Loot(c, armed, ref velocity, ref facing);

        // Walking: the brain's world velocity as stick input in the body's own frame.
        var heading = MathUtil.FromEulerDegrees(0, c.Heading, 0);
        var local = Vector3.Transform(velocity, Quaternion.Inverse(heading));
        local.Y = 0;
        var move = local.LengthSquared() > 0.01f ? Vector3.Normalize(local) : Vector3.Zero;
        fps.MoveCommand(move, false);
        fps.Sprint(!firing && move != Vector3.Zero && brain?.ObjectTarget == null);

        // Turning: mouse input by the angle still to go, as a hand on a mouse would give it.
        var eye = EyeOf(fps);
        float yawTo = float.NaN, pitchTo = 0;
        if (firing)
        {
            var d = _aim - eye;
            yawTo = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            pitchTo = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        }
        else if (facing.LengthSquared() > 0.25f) yawTo = MathF.Atan2(facing.X, facing.Z) * MathUtil.Rad2Deg;
        float yawLeft = float.IsNaN(yawTo) ? 0 : DeltaAngle(c.Heading, yawTo);
        float pitchLeft = pitchTo - fps.rotationYtemp;
        float sx = fps.sensitivityX * fps.sensitivityXMult, sy = fps.sensitivityY * fps.sensitivityYMult;
        fps.Aim(new Vector2(sx != 0 ? yawLeft / sx : 0, sy != 0 ? pitchLeft / sy : 0));

        bool onTarget = firing && MathF.Abs(yawLeft) < FireCone && MathF.Abs(pitchLeft) < FireCone;
        fps.Trigger1(onTarget);
        if (fps.FPSItem()?.Get<FPSWeaponEquipment>() is { Ammo: <= 0 } && Now >= _nextAct)
        {
            fps.Reload();
            _nextAct = Now + 1f;
        }
    }

    private static Vector3 EyeOf(FPSController fps) =>
        fps.FirstPersonCamera?.Transform.Position ?? fps.Transform.Position + new Vector3(0, 1.6f, 0);

    /// <summary>Signed degrees from <paramref name="from"/> to <paramref name="to"/>, the short way round.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>A weapon in the bag goes to the hand, as its place on the shortcut bar would put it there.</summary>
    private void EquipAWeapon(CharacterSystem c)
    {
        if (c.inventory is not CharacterInventory inv || Now < _nextAct) return;
        foreach (var e in inv.Items)
        {
            if (e.Item?.ItemFPS is not FPSWeaponEquipment { Melee: false } || e.InUse) continue;
            inv.EquipItemByCollector(e);
            _nextAct = Now + 1f;
            return;
        }
    }

    /// <summary>
    /// Without an enemy: walk to the nearest world item while unarmed or short of things, and take it
    /// from the nearby list once in reach, as the inventory screen's "Nearby" side does.
    /// </summary>
    private void Loot(CharacterSystem c, bool armed, ref Vector3 velocity, ref Vector3 facing)
    {
        float now = Now;
        bool wanted = !armed || (c.inventory is CharacterInventory inv && inv.Items.Count < EnoughItems);
        if (!wanted) { _loot = null; return; }
        if (_loot == null || !_loot.IsAlive || !_loot.ActiveInHierarchy || now >= _nextLootScan)
        {
            _loot = NearestItem(c);
            _nextLootScan = now + 1f;
        }
        if (_loot == null) return;
        var to = _loot.Transform.Position - c.Transform.Position;
        float reach = c.DirectInteractReach - 0.5f;
        if (to.Length() > reach)
        {
            var flat = new Vector3(to.X, 0, to.Z);
            if (brain?.navAgent is { } agent)
            {
                // Walk there over the level's grid, as the brain walks: a straight line may meet a wall.
                if (Vector3.Distance(agent.Destination, _loot.Transform.Position) > 1f) agent.SetDestination(_loot.Transform.Position);
                velocity = agent.DesiredVelocity.LengthSquared() > 0.01f ? agent.DesiredVelocity : flat;
            }
            else velocity = flat;
            facing = velocity;
            return;
        }
        velocity = Vector3.Zero;
        if (now >= _nextAct)
        {
            c.Interactive(_loot);
            _tried.Add(_loot);
            _loot = null;
            _nextAct = now + 0.6f;
            _nextLootScan = now + 0.5f;
        }
    }

    /// <summary>
    /// A second backpack, vest or helmet would only be swapped for the one worn, which then lies on
    /// the ground to be swapped back: one of a kind is enough.
    /// </summary>
    private static bool HoldsKind(CharacterInventory inv, ItemData item)
    {
        if (!item.UniqueItem || item.ItemEquip is not { } equip) return false;
        foreach (var e in inv.Items)
            if (e.Item?.ItemEquip is { } m && m.itemType == equip.itemType) return true;
        return false;
    }

    private SceneObject? NearestItem(CharacterSystem c)
    {
        var at = c.Transform.Position;
        var inv = c.inventory as CharacterInventory;
        _tried.RemoveWhere(o => !o.IsAlive);
        SceneObject? best = null;
        float bestD = LootRange;
        foreach (var o in World.FindAllByTag(CharacterInventory.ItemTag))
        {
            if (!o.ActiveInHierarchy || o.Transform.Parent != null || _tried.Contains(o)) continue;
            if (inv != null && o.Get<ItemData>() is { } item && HoldsKind(inv, item)) continue;
            float d = Vector3.Distance(o.Transform.Position, at);
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }
}

/// <summary>
/// Makes a peer's own player play by itself: every frame the local player's character gets an
/// <see cref="AutoPlayer"/> if it has none, and the keyboard front end steps aside.
/// </summary>
public sealed class AutoPlay : WorldSystem
{
    private bool _keysAside;

    public override void EndFrame()
    {
        if (!_keysAside && World.FindComponent<PlayerInputController>() is { } keys)
        {
            keys.Enabled = false;
            _keysAside = true;
        }
        var c = Vorka.playerManager?.PlayingCharacter;
        if (!c.Alive() || !c!.IsMine || c.Get<AutoPlayer>() != null || c.Get<FPSController>() == null) return;
        c.Owner.Add<AutoPlayer>();
        World.Log.Info($"Autoplay: {c.UserName} plays by itself");
    }
}
