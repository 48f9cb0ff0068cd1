using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Combat;

/// <summary>A character that records the death and respawn calls it gets.</summary>
public class ProbeCharacter : CharacterSystem
{
    public readonly List<string> Events = new();

    public override void OnKilled(int killer, int me, string killtype) => Events.Add($"killed {killer} {me} {killtype}");
    public override void OnThisThingDead() => Events.Add("dead");
    public override void OnRespawn(int spawner)
    {
        Events.Add($"respawn {spawner}");
        base.OnRespawn(spawner);
    }
}

/// <summary>Rules that forbid coming back, as in battle royale.</summary>
public class NoRespawnRules : NetworkGameplayManager
{
    public override bool AllowRespawn => false;
}

/// <summary>
/// A small character (capsule, a named head child, the character component) with a dead body of the
/// same shape, and the managers a match needs, for each world of a test.
/// </summary>
public static class CharacterFixture
{
    public const string Character = "test-character";
    public const string Body = "test-body";

    public static void Install(World w)
    {
        w.Templates.Register(Body, o =>
        {
            o.Name = Body;
            w.CreateObject("Head", o).Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        });
        w.Templates.Register(Character, o =>
        {
            o.Tag = "Player";
            o.Add<NetIdentity>();
            var capsule = o.Add<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.9f, 0);
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            w.CreateObject("Head", o).Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            var c = o.Add<ProbeCharacter>();
            CharacterParts.AddHitZones(o, HitZoneLayouts.Human());
            c.DeadReplacement = w.Templates.Get(Body);
            c.DestroyOnDead = false;
            c.MovementPreset = BodyStatePreset.StandardTable();
        });
        w.Scenes.Register("play", _ => { });

        var managers = w.CreateObject("managers");
        var gm = managers.Add<GameManager>();
        gm.UserID = w.Name + "-user";
        var characters = managers.Add<CharacterManager>();
        characters.CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = w.Templates.Get(Character), Name = "test" } };
        var players = managers.Add<PlayerManager>();
        Vorka.gameManager = gm;
        Vorka.characterManager = characters;
        Vorka.playerManager = players;
    }

    public static NetTestRig Rig() => new(Install);

    public static int Bodies(World w) => w.Objects.Count(o => o.IsAlive && o.Name == Body);

    /// <summary>Spawns a character on the host for a connection, as the network manager does.</summary>
    public static ProbeCharacter SpawnFor(NetTestRig rig, int connection, string userID, Vector3 at, byte team = 0)
    {
        using var _ = rig.Host.Enter();
        var spawner = rig.Host.CreateObject("spawn");
        spawner.Transform.Position = at;
        spawner.Add<PlayerSpawner>().Index = 0;
        var obj = Vorka.playerManager!.InstantiatePlayer(connection, userID, "player" + connection, "key", 0, team, 0)!;
        rig.Host.Destroy(spawner);
        rig.Host.Net.SetPlayerObject(connection, obj);
        var c = obj.Get<ProbeCharacter>()!;
        c.CmdGetAuthorized(connection);
        c.CmdOnSpawned(c.Transform.Position);
        return c;
    }

    public static ProbeCharacter? On(World w, ProbeCharacter hostCopy) =>
        w.Net.FindIdentity(hostCopy.NetId)?.Owner.Get<ProbeCharacter>();
}
