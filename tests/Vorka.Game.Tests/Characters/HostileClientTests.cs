using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Characters;

/// <summary>
/// A client that calls its character's commands with whatever it likes: the server keeps its own
/// record, refuses with one folded log line, and nobody else sees the change.
/// </summary>
public class HostileClientTests
{
    /// <summary>A player's character that counts the attacks shown on its peer.</summary>
    public class ProbePlayer : PlayerCharacter
    {
        public int Shows;

        public override void PlayAttackAnimation(bool attacking, int attacktype)
        {
            if (attacking) Shows++;
            base.PlayAttackAnimation(attacking, attacktype);
        }
    }

    private const string Probe = "t-probe";
    private const string Climber = "t-climber";

    private static void Content(World w)
    {
        Install(w);
        w.Templates.Register(Probe, o => Simple<ProbePlayer>(o, CharacterParts.HumanDeadBody));
        // A walker with first-person control, which is what a ladder holds on to.
        w.Templates.Register(Climber, o =>
        {
            CharacterParts.AddHuman(o).DestroyOnDead = false;
            o.Add<FPSController>();
        });
    }

    private sealed class Match : IDisposable
    {
        public readonly NetTestRig Rig = new(Content);
        public World Client = null!, Other = null!;
        public int Conn;
        public CharacterSystem Host = null!, Mine = null!, Seen = null!;

        public void Dispose() => Rig.Dispose();

        /// <summary>Warnings on the host that name a refused command.</summary>
        public int Refusals(string kind) => Rig.Lines(Rig.Host, LogLevel.Warning).Count(l => l.Contains($"Refused {kind} "));

        public int Pending(string kind) => In(Rig.Host, () => Rig.Host.Net.PendingRefusals(Conn, kind));
    }

    /// <summary>A running battle, a client with its own character and another client watching it.</summary>
    private static Match Start<T>(string template, Vector3 at, Action<World>? course = null) where T : CharacterSystem
    {
        var m = new Match();
        m.Rig.StartHost();
        if (course != null) course(m.Rig.Host);
        m.Client = m.Rig.AddClient();
        m.Other = m.Rig.AddClient();
        if (course != null) { course(m.Client); course(m.Other); }
        StartBattle(m.Rig.Host);
        m.Conn = In(m.Client, () => m.Client.Net.LocalConnectionId);
        m.Host = Spawn<T>(m.Rig.Host, template, at, m.Conn, m.Conn, "client1-user");
        In(m.Rig.Host, () => m.Host.CmdOnSpawned(at));
        m.Rig.StepUntil(() => Mirror(m.Client, (T)m.Host) is { IsMine: true } && Mirror(m.Other, (T)m.Host) != null, what: "the character on both clients");
        m.Mine = Mirror(m.Client, (T)m.Host)!;
        m.Seen = Mirror(m.Other, (T)m.Host)!;
        StepGame(m.Rig, 0.3);
        m.Rig.ClearLogs();
        return m;
    }

    // A tower to walk off, in every world: the client's motor and the server's footing test see the same.
    private static void Tower(World w) => In(w, () =>
    {
        var tower = w.CreateObject("tower");
        tower.Transform.Position = new Vector3(50, 15, 0);
        tower.Add<BoxCollider>().Size = new Vector3(10, 30, 10);
    });

    [Fact]
    public void An_honest_player_walking_running_jumping_crouching_and_falling_is_never_corrected()
    {
        using var m = Start<PlayerCharacter>(Walker, new Vector3(50, 30.05f, 0), Tower);
        m.Rig.Network!.UnreliableLoss = 0.1;
        var start = m.Mine.Transform.Position;
        float lowest = start.Y, highest = start.Y;
        int frame = 0;
        void Drive(double seconds, Vector3 dir, bool sprint = false, bool jumps = false, int? sitEvery = null)
        {
            for (int i = 0; i < (int)(seconds / NetTestRig.FrameTime); i++, frame++)
            {
                In(m.Client, () =>
                {
                    m.Mine.Sprint = sprint;
                    m.Mine.MoveTo(dir);
                    m.Mine.Motor!.inputJump = jumps && frame % 36 < 18;
                    if (sitEvery is { } n && i % n == n - 1) m.Mine.Sit();
                });
                m.Rig.Step();
                // Now and then the link stalls for half a second and then catches up: everything sent
                // meanwhile arrives at once, in order, with a tenth of it lost on the way.
                var net = m.Rig.Network!;
                if (frame % 90 == 0) net.LatencyFrames = 30;
                else if (net.LatencyFrames > 0) net.LatencyFrames--;
                lowest = Math.Min(lowest, m.Mine.Transform.Position.Y);
                highest = Math.Max(highest, m.Mine.Transform.Position.Y);
            }
        }

        Drive(4, Vector3.UnitZ);                      // walk off the tower's edge and fall 30 m
        Drive(2, Vector3.UnitZ, sprint: true);
        Drive(3, Vector3.UnitZ, sprint: true, jumps: true);
        Drive(3, -Vector3.UnitX, sprint: true, sitEvery: 45); // crouched, prone, standing again, ...
        Drive(1.5, Vector3.Normalize(new Vector3(1, 0, -1)), sprint: true, jumps: true);
        Drive(1, Vector3.Zero);
        var end = m.Mine.Transform.Position;
        m.Rig.StepUntil(() => Vector3.Distance(m.Host.positionSync, end) < 0.1f, what: "the server at the owner's last position");

        Assert.True(start.Y - lowest > 28, $"fell only to {lowest}");
        Assert.True(new Vector2(end.X - start.X, end.Z - start.Z).Length() > 25, $"moved only to {end}");
        Assert.Equal(0, m.Host.Corrections);
        Assert.Equal(0, m.Mine.Corrections);
        Assert.DoesNotContain(m.Rig.Lines(m.Rig.Host, LogLevel.Warning), l => l.Contains("Refused"));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void A_player_that_comes_back_walks_in_at_its_spawn_point_unquestioned()
    {
        static void Spawner(World w) => In(w, () => w.CreateObject("spawner").Add<PlayerSpawner>().Transform.Position = new Vector3(0, 0, 60));
        using var m = Start<ProbePlayer>(Probe, Vector3.Zero, Spawner);
        In(m.Rig.Host, () => m.Host.HP = 0);
        m.Rig.StepUntil(() => !m.Mine.IsAlive, what: "dead on the owner's peer");
        // The player's class moves only the owner's copy; the server learns the spawn point by its transform.
        In(m.Rig.Host, () => m.Host.ReSpawn(0));
        m.Rig.StepUntil(() => Vector3.Distance(m.Host.positionSync, new Vector3(0, 0, 60)) < 0.1f, what: "the server at the spawn point");
        Assert.Equal(0, m.Host.Corrections);
        Assert.Equal(0, m.Refusals(nameof(CharacterSystem.CmdUpdateTransform)));

        // The pass is for that one move: the next long jump is refused again.
        In(m.Client, () => m.Mine.CmdUpdateTransform(new Vector3(0, 0, 120), 0));
        m.Rig.StepUntil(() => m.Refusals(nameof(CharacterSystem.CmdUpdateTransform)) == 1, what: "the next teleport refused");
    }

    // A house of one storey, 6 m high, with a ladder up its west wall, in every world.
    private static void House(World w) => In(w, () =>
    {
        var house = w.CreateObject("house");
        house.Transform.Position = new Vector3(65, 3, 0);
        house.Add<BoxCollider>().Size = new Vector3(10, 6, 10);
        var ladder = w.CreateObject("Ladder");
        ladder.Transform.Position = new Vector3(59.55f, 3.5f, 0);
        var volume = ladder.Add<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(0.9f, 7f, 0.9f);
        ladder.Add<Ladder>();
    });

    [Fact]
    public void An_honest_player_climbing_a_ladder_onto_a_roof_and_jumping_off_is_never_corrected()
    {
        using var m = Start<PlayerCharacter>(Climber, new Vector3(59.3f, 0.05f, 0), House);
        var fps = m.Mine.Get<FPSController>()!;
        In(m.Client, () =>
        {
            // Facing the wall, +X, whether or not the mouse steers the body.
            m.Mine.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
            fps.rotationX = fps.rotationXtemp = 90;
        });
        float highest = 0;
        void Walk(double seconds, bool jump = false)
        {
            for (int i = 0; i < (int)(seconds / NetTestRig.FrameTime); i++)
            {
                In(m.Client, () => fps.MoveCommand(Vector3.UnitZ, jump && i < 10));
                m.Rig.Step();
                highest = Math.Max(highest, m.Mine.Transform.Position.Y);
            }
        }

        Walk(9);                 // up the ladder at a metre a second, then onto the roof
        Assert.True(m.Mine.Transform.Position is { Y: > 5.9f, X: > 60.5f }, $"not on the roof: {m.Mine.Transform.Position}");
        Walk(3, jump: true);     // across the roof and off its far edge, 6 m down
        Walk(1);
        var end = m.Mine.Transform.Position;
        Assert.True(end is { X: > 70f, Y: < 0.5f }, $"not down on the far side: {end}");
        m.Rig.StepUntil(() => Vector3.Distance(m.Host.positionSync, end) < 0.1f, what: "the server at the owner's last position");
        Assert.Equal(0, m.Host.Corrections);
        Assert.DoesNotContain(m.Rig.Lines(m.Rig.Host, LogLevel.Warning), l => l.Contains("Refused"));
    }

    // What a modified client sends on top of its honest transforms, frame after frame for a second.
    public static TheoryData<string, Vector3> Cheats => new()
    {
        { "a 566 m jump", new Vector3(0, 566, 0) },
        { "a teleport", new Vector3(500, 0, 0) },
        { "a 152 m/s run", new Vector3(152, 0, 0) },       // per second, sent each frame
        { "a slow climb into the sky", new Vector3(0, 7, 0) },
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public void Moves_beyond_the_character_are_refused_and_the_owner_is_sent_back(string cheat, Vector3 perSecond)
    {
        using var m = Start<ProbePlayer>(Probe, Vector3.Zero);
        bool onePlace = perSecond.Length() > 200;
        var claimed = Vector3.Zero;
        for (int i = 0; i < 60; i++)
        {
            claimed = onePlace ? perSecond : claimed + perSecond * NetTestRig.FrameTime;
            In(m.Client, () =>
            {
                m.Mine.Transform.Position = claimed;
                m.Mine.CmdUpdateTransform(claimed, 0);
            });
            m.Rig.Step();
        }
        // The server kept a position the character can reach, every peer shows that one, and the
        // owner was corrected to it and carries on from there.
        m.Rig.StepUntil(() => Vector3.Distance(m.Mine.Transform.Position, m.Host.positionSync) < 0.5f &&
                              Vector3.Distance(m.Seen.Transform.Position, m.Host.positionSync) < 0.5f, what: "the owner sent back");
        m.Rig.Settle();
        var kept = m.Host.positionSync;
        Assert.True(Vector3.Distance(kept, Vector3.Zero) < 24f && kept.Y < 4.5f, $"{cheat}: the server took {kept}");
        Assert.True(m.Host.Corrections > 0, cheat);
        Assert.True(Vector3.Distance(m.Mine.Transform.Position, kept) < 0.5f, $"{cheat}: owner at {m.Mine.Transform.Position}, server {kept}");
        Assert.True(Vector3.Distance(m.Seen.Transform.Position, kept) < 0.5f, $"{cheat}: the other client shows {m.Seen.Transform.Position}");
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdUpdateTransform)));

        // Corrected, the owner moves on honestly and is believed again.
        In(m.Client, () => m.Mine.Transform.Position = kept + new Vector3(0, 0, 0.5f));
        m.Rig.StepUntil(() => m.Host.positionSync.Z > kept.Z + 0.4f, what: "an honest move after the correction");
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void Hovering_in_the_air_is_refused_once_a_jump_would_have_come_down()
    {
        using var m = Start<ProbePlayer>(Probe, Vector3.Zero);
        var claimed = new Vector3(0, 3, 0); // a jump's height up, then on across the floor at a walk
        for (int i = 0; i < 60 * 8; i++)
        {
            claimed.X += 3f * NetTestRig.FrameTime;
            In(m.Client, () => m.Mine.Transform.Position = claimed);
            m.Rig.Step();
        }
        m.Rig.StepUntil(() => m.Refusals(nameof(CharacterSystem.CmdUpdateTransform)) == 1, what: "the hover refused");
        Assert.Contains(m.Rig.Lines(m.Rig.Host, LogLevel.Warning), l => l.Contains("in the air without coming down"));
        Assert.InRange(m.Host.positionSync.X, 0f, 3f * 5f);
        Assert.True(m.Host.Corrections > 0);
    }

    [Fact]
    public void Transforms_come_no_faster_than_a_margin_over_the_send_rate()
    {
        using var m = Start<ProbePlayer>(Probe, Vector3.Zero);
        m.Rig.Network!.UnreliableLoss = 0;
        // Two thousand transforms of where it stands, in one frame: each would cost the server a judgement.
        const int flood = 2000;
        In(m.Client, () => { for (int i = 0; i < flood; i++) m.Mine.CmdUpdateTransform(m.Mine.Transform.Position, i % 360); });
        int allowed = (int)(m.Host.TransformRateMargin * m.Host.SendRate);
        m.Rig.StepUntil(() => m.Pending(nameof(CharacterSystem.CmdUpdateTransform)) >= flood - allowed - 1, what: "the flood refused");
        m.Rig.Settle();
        Assert.InRange(m.Pending(nameof(CharacterSystem.CmdUpdateTransform)), flood - allowed - 1, flood - 1);
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdUpdateTransform)));

        // A second on, its honest transforms are taken again.
        StepGame(m.Rig, 1);
        In(m.Client, () => m.Mine.Transform.Position = new Vector3(0, 0, 0.5f));
        m.Rig.StepUntil(() => m.Host.positionSync.Z > 0.4f, what: "an honest move after the flood");
        Assert.Equal(0, m.Host.Corrections);
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void Blows_and_attack_animations_come_no_faster_than_the_cooldown()
    {
        using var m = Start<ProbePlayer>(Probe, Vector3.Zero);
        var victim = Spawn<PlayerCharacter>(m.Rig.Host, Player, new Vector3(0, 0, 0.8f), 9, -1, "victim");
        m.Rig.StepUntil(() => Mirror(m.Client, victim) != null, what: "victim on the client");
        var origin = m.Mine.Transform.Position + m.Mine.DamageOffset;

        // Sixty blows and animations in 0.16 s: only the burst the cooldown allows lands.
        In(m.Client, () =>
        {
            for (int i = 0; i < 60; i++)
            {
                m.Mine.CmddoDamage(origin, Vector3.UnitZ, 1, 0, 1, 255, 100f, 9, m.Mine.NetID, m.Mine.Team);
                m.Mine.CmdAttackAnimation(1);
            }
        });
        int burst = m.Host.AttackBurst;
        m.Rig.StepUntil(() => m.Pending(nameof(CharacterSystem.CmddoDamage)) == 60 - burst - 1 && ((ProbePlayer)m.Seen).Shows == burst, what: "the flood handled");
        m.Rig.Settle();
        Assert.Equal(100 - burst * m.Host.Damage, victim.HP);
        Assert.Equal(burst, ((ProbePlayer)m.Seen).Shows);
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmddoDamage)));
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdAttackAnimation)));
        Assert.Equal(60 - burst - 1, m.Pending(nameof(CharacterSystem.CmddoDamage)));

        // Once the cooldown has passed, the next blow lands again.
        StepGame(m.Rig, m.Host.AttackCooldown + 0.1);
        In(m.Client, () => m.Mine.CmddoOverlapDamage(origin, Vector3.UnitZ, 255, 50f, -1f, m.Mine.NetID, m.Mine.Team));
        m.Rig.StepUntil(() => victim.HP == 100 - (burst + 1) * m.Host.Damage, what: "the next blow");
        Assert.Empty(m.Rig.AllErrors());
    }

    // Each of these, sent by the owner, leaves the character as the server has it.
    public static TheoryData<string> Requests => new()
    {
        "heal 255", "pill 255", "body state 5", "body state 255", "free fall", "parachute",
        "a blow in another's name", "a blow from afar", "a shot of no weapon", "a spawn placement",
    };

    private static void Send(CharacterSystem c, string request)
    {
        var origin = c.Transform.Position + c.DamageOffset;
        switch (request)
        {
            case "heal 255": ((PlayerCharacter)c).CmdUseheal(255); break;
            case "pill 255": ((PlayerCharacter)c).CmdUsepill(255); break;
            case "body state 5": c.CmdChangeState(5); break;
            case "body state 255": c.CmdChangeState(255); break;
            case "free fall": c.CmdChangeState(3); break;
            case "parachute": c.CmdChangeState(4); break;
            case "a blow in another's name": c.CmddoDamage(origin, Vector3.UnitZ, 1, 0, 1, 2, 1f, 1, 77, c.Team); break;
            case "a blow from afar": c.CmddoOverlapDamage(new Vector3(0, 1, 40), Vector3.UnitZ, 2, 1f, 0.5f, c.NetID, c.Team); break;
            case "a shot of no weapon": c.CmddoDamagebyItemIndex(origin, Vector3.UnitZ, 3, 1); break;
            case "a spawn placement": c.CmdOnSpawned(new Vector3(80, 0, 0)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_a_client_may_not_make_are_refused_for_its_own_character_and_cannot_be_sent_for_another(string request)
    {
        using var m = Start<ProbePlayer>(Probe, Vector3.Zero);
        var victim = Spawn<PlayerCharacter>(m.Rig.Host, Player, new Vector3(0, 0, 0.8f), 9, -1, "victim");
        In(m.Rig.Host, () => m.Host.HP = 50);
        m.Rig.StepUntil(() => m.Mine.HP == 50 && m.Seen.HP == 50 && Mirror(m.Client, victim) != null, what: "the hurt character everywhere");
        m.Rig.ExpectError("does not own");
        var foreign = In(m.Other, () => Mirror(m.Other, (ProbePlayer)m.Host)!);

        for (int i = 0; i < 5; i++) In(m.Client, () => Send(m.Mine, request));
        In(m.Other, () => Send(foreign, request));
        m.Rig.StepUntil(() => m.Rig.CountLines(m.Rig.Host, "Refused Cmd") > 0, what: "the refusal");
        m.Rig.Settle();

        foreach (var c in new[] { m.Host, m.Seen })
        {
            Assert.Equal(50, c.HP);
            Assert.Equal(0, ((PlayerCharacter)c).Pill);
            Assert.Equal(0, c.MovementIndex);
            Assert.True(Vector3.Distance(c.Transform.Position, Vector3.Zero) < 0.1f);
        }
        Assert.Equal(100, victim.HP);
        var refused = m.Rig.Lines(m.Rig.Host, LogLevel.Warning).Where(l => l.Contains("Refused Cmd")).ToList();
        Assert.Single(refused);
        Assert.Contains($"from connection {m.Conn}", refused[0]);
        // The other client's copy is not its own: its peer does not even send the request.
        Assert.Contains(m.Rig.Lines(m.Other, LogLevel.Error), l => l.Contains("does not own"));
    }

    [Fact]
    public void A_client_picks_standing_crouched_or_prone_but_does_not_end_a_dive()
    {
        using var m = Start<ProbePlayer>(Probe, Vector3.Zero);
        In(m.Client, () => m.Mine.CmdChangeState(2));
        m.Rig.StepUntil(() => m.Seen.MovementIndex == 2 && m.Host.MovementIndex == 2, what: "prone everywhere");

        // The dive is the server's: it sets free fall, and the client cannot stand up from it.
        In(m.Rig.Host, () => m.Host.ChangeState(3));
        m.Rig.StepUntil(() => m.Seen.MovementIndex == 3, what: "free fall everywhere");
        In(m.Client, () => m.Mine.CmdChangeState(0));
        m.Rig.StepUntil(() => m.Refusals(nameof(CharacterSystem.CmdChangeState)) > 0, what: "the refusal");
        m.Rig.Settle();
        Assert.Equal(3, m.Host.MovementIndex);
        Assert.Equal(3, m.Seen.MovementIndex);
        Assert.Equal(1, m.Refusals(nameof(CharacterSystem.CmdChangeState)));

        // Landed, the client chooses again, though not as fast as a flood.
        In(m.Rig.Host, () => m.Host.ChangeState(0));
        StepGame(m.Rig, 2);
        In(m.Client, () => { for (int i = 0; i < 40; i++) m.Mine.CmdChangeState((byte)(i % 2 + 1)); });
        m.Rig.StepUntil(() => m.Pending(nameof(CharacterSystem.CmdChangeState)) > 30, what: "the flood refused");
        m.Rig.Settle();
        Assert.InRange(m.Pending(nameof(CharacterSystem.CmdChangeState)), 40 - (int)m.Host.StateChangesPerSecond - 2, 40);
        Assert.Empty(m.Rig.AllErrors());
    }
}
