/*
 * Checks which peer decides what about a networked character: the owner moves it, and the server
 * alone settles hits and hit points. The tests spawn characters on the host or server, wait until
 * the clients have their own copies, then act inside one world and compare the copies after
 * stepping the rig. Waiting first matters, because a copy does not exist on a client until the
 * spawn has arrived. The later classes repeat the attacks on a server without a player and over a
 * slow link.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Testing;

namespace Vorka.Game.Tests.Combat;

public class CharacterNetTests
{
    /// <summary>
    /// Returns two copies of one character: host is the server's, mine is the client's. The caller
    /// must dispose the rig.
    /// </summary>
    private static (NetTestRig rig, World client, ProbeCharacter host, ProbeCharacter mine) ClientWithCharacter(Vector3 at)
    {
        var rig = CharacterFixture.Rig();
        rig.StartHost();
        var client = rig.AddClient();
        var c = CharacterFixture.SpawnFor(rig, client.Net.LocalConnectionId, "client1-user", at);
        // Waits for ownership as well as for the copy, since the tests go on to move it and send
        // commands as its owner.
        rig.StepUntil(() => CharacterFixture.On(client, c) is { IsMine: true }, what: "own character on the client");
        return (rig, client, c, CharacterFixture.On(client, c)!);
    }

    [Fact]
    public void The_owners_movement_reaches_the_host_smoothly_and_ends_where_the_owner_stopped()
    {
        var (rig, client, host, mine) = ClientWithCharacter(Vector3.Zero);
        using var _ = rig;
        var seen = new HashSet<float>();
        int arrivals = 0;
        // A change in positionSync marks the arrival of an update on the host; the transform
        // itself moves between updates.
        var lastSync = host.positionSync;
        for (int i = 0; i < 120; i++)
        {
            mine.Transform.Position += new Vector3(3f * NetTestRig.FrameTime, 0, 0);
            rig.Step();
            seen.Add(host.Transform.Position.X);
            if (host.positionSync != lastSync) { arrivals++; lastSync = host.positionSync; }
        }
        Assert.InRange(arrivals, 5, 14); // five sends a second for two seconds
        // With about ten arrivals this asks for more than thirty distinct positions. A host that
        // jumped to each update would show roughly one per arrival.
        Assert.True(seen.Count > 3 * arrivals, $"{seen.Count} positions for {arrivals} arrivals: not interpolated");
        Assert.False(host.IsMine);

        var end = mine.Transform.Position;
        // The last update may still be on its way and the host's copy still catching up, so the
        // end point is awaited, not read at once.
        rig.StepUntil(() => Vector3.Distance(host.Transform.Position, end) < 0.05f, what: "host reaches the owner's position");
        // The owner's own copy is never pulled back by interpolation.
        Assert.Equal(end, mine.Transform.Position);
        Assert.Empty(rig.AllErrors());
    }

    /// <summary>
    /// Tries three ways in on the client: a hit, a direct write to HP and a damage package.
    /// </summary>
    [Fact]
    public void Hit_points_never_change_on_a_client()
    {
        var (rig, client, host, mine) = ClientWithCharacter(Vector3.Zero);
        using var _ = rig;
        using (client.Enter())
        {
            mine.ApplyDamage(50, Vector3.UnitX, 3, 0);
            mine.HP = 0;
            mine.DirectDamage(new DamagePackage { Damage = 100, ID = 3 });
        }
        // Checked before any step, so even a change that the server would later overwrite is
        // caught.
        Assert.Equal(100, mine.HP);
        Assert.True(mine.IsAlive);
        rig.Settle();
        Assert.Equal(100, host.HP);

        // The same kind of hit made on the host does count: 100 - 30 = 70 arrives on the client.
        using (rig.Host.Enter()) host.DoApplyDamage(30, Vector3.Zero, 3, 0);
        rig.StepUntil(() => mine.HP == 70, what: "the server's hit reaches the client");
    }

    [Fact]
    public void Only_the_owner_moves_its_character()
    {
        var (rig, client, host, mine) = ClientWithCharacter(Vector3.Zero);
        using var _ = rig;
        // Announced beforehand because the refused command logs this error on the sending client.
        rig.ExpectError("CmdUpdateTransform on 'test-character' not sent: this client does not own the object");
        var other = rig.AddClient();
        rig.StepUntil(() => CharacterFixture.On(other, host) != null, what: "character on the other client");
        var foreign = CharacterFixture.On(other, host)!;
        using (other.Enter()) foreign.CmdUpdateTransform(new Vector3(50, 0, 0), 90);
        rig.Settle();
        // The claimed x = 50 never became the synchronised position, and the body has not set off
        // towards it either.
        Assert.Equal(Vector3.Zero, host.positionSync);
        Assert.True(host.Transform.Position.X < 1f);
        Assert.Contains(rig.Lines(other, LogLevel.Error), l => l.Contains("does not own"));
    }

    [Fact]
    public void A_clients_blow_takes_the_servers_damage_and_must_start_at_the_attacker()
    {
        var (rig, client, host, mine) = ClientWithCharacter(Vector3.Zero);
        using var _ = rig;
        // The victim belongs to the host's connection and stands 0.8 m in front of the attacker,
        // within reach of a blow along +Z.
        var victim = CharacterFixture.SpawnFor(rig, 0, "victim", new Vector3(0, 0, 0.8f));
        rig.StepUntil(() => CharacterFixture.On(client, victim) != null, what: "victim on the client");
        rig.Settle();
        var origin = mine.Transform.Position + mine.DamageOffset;

        using (client.Enter())
        {
            // Far from the attacker: dropped, whatever it claims.
            mine.CmddoDamage(new Vector3(0, 1, -10), Vector3.UnitZ, 1, 0, 1, 255, 1000f, 9, mine.NetID, mine.Team);
            // In another player's name: dropped.
            mine.CmddoDamage(origin, Vector3.UnitZ, 1, 0, 1, 2, 1f, 1, 77, mine.Team);
        }
        // Gives both dropped blows time to arrive, so an unchanged victim means refusal and not
        // delay.
        rig.Settle();
        Assert.Equal(100, victim.HP);

        // Sends the same large numbers as the first dropped blow, but from the true origin and
        // under the sender's own ID. The loss equals the Damage of the host's copy, not a figure
        // from the command.
        using (client.Enter()) mine.CmddoDamage(origin, Vector3.UnitZ, 1, 0, 1, 255, 1000f, 9, mine.NetID, mine.Team);
        rig.StepUntil(() => victim.HP != 100, what: "the blow lands");
        Assert.Equal(100 - host.Damage, victim.HP);

        using (client.Enter()) mine.CmddoOverlapDamage(origin, Vector3.UnitZ, 255, 50f, -1f, mine.NetID, mine.Team);
        rig.StepUntil(() => victim.HP != 100 - host.Damage, what: "the area blow lands");
        // The area blow also costs the server's Damage, so two accepted attacks take exactly twice
        // that.
        Assert.Equal(100 - 2 * host.Damage, victim.HP);
        Assert.Empty(rig.AllErrors());
    }
}

public class ServerWithoutPlayerTests
{
    /// <summary>A server with no player of its own runs no Rpc body, yet its copy is the one that takes hit points.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clients_shot_and_blow_hurt_on_a_server_with_or_without_a_player_of_its_own(bool host)
    {
        var rig = CharacterFixture.Rig();
        using var _ = rig;
        if (host) rig.StartHost();
        else rig.StartServer();
        // Attacker and target belong to two different clients, so neither depends on the server
        // having a player.
        var a = rig.AddClient();
        var b = rig.AddClient();
        var shooter = CharacterFixture.SpawnFor(rig, a.Net.LocalConnectionId, a.Name + "-user", Vector3.Zero);
        var target = CharacterFixture.SpawnFor(rig, b.Net.LocalConnectionId, b.Name + "-user", new Vector3(0, 0, 0.8f));
        rig.StepUntil(() => CharacterFixture.On(a, shooter) is { IsMine: true }, what: "the shooter on its client");
        rig.Settle();
        var mine = CharacterFixture.On(a, shooter)!;
        var origin = In(a, () => mine.Transform.Position + mine.DamageOffset);
        using (a.Enter()) mine.CmddoDamage(origin, Vector3.UnitZ, 1, 0, 1, 255, 1000f, 9, mine.NetID, mine.Team);
        rig.StepUntil(() => target.HP < 100, what: "the shot lands on the server");
        // The baseline for the second attack: only a further drop proves that the area blow landed
        // too.
        byte afterShot = target.HP;
        // Lets the server copy's cooldown run out, with a small margin, before the second attack
        // is sent.
        rig.StepSeconds(shooter.AttackCooldown + 0.1);
        using (a.Enter()) mine.CmddoOverlapDamage(origin, Vector3.UnitZ, 255, 50f, -1f, mine.NetID, mine.Team);
        rig.StepUntil(() => target.HP < afterShot, what: "the blow lands on the server");
        Assert.Empty(rig.AllErrors());
    }

    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }
}

public class LagCompensationTests
{
    /// <summary>
    /// A client 100 ms away each way aims true at another player crossing its view at 6 m/s,
    /// where its screen shows it; the server hits it only when it puts the target back where the
    /// shooter saw it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_true_aim_over_a_slow_link_hits_only_with_lag_compensation(bool compensate, bool hits)
    {
        var rig = CharacterFixture.Rig();
        using var _ = rig;
        rig.StartHost();
        var a = rig.AddClient();
        var b = rig.AddClient();
        var shooter = CharacterFixture.SpawnFor(rig, a.Net.LocalConnectionId, a.Name + "-user", Vector3.Zero);
        var target = CharacterFixture.SpawnFor(rig, b.Net.LocalConnectionId, b.Name + "-user", new Vector3(0, 0, 8));
        rig.StepUntil(() => CharacterFixture.On(a, shooter) is { IsMine: true } && CharacterFixture.On(b, target) is { IsMine: true } && CharacterFixture.On(a, target) != null,
            what: "both players on their clients");
        // Six frames each way at 60 frames a second make 100 ms, or about 0.2 s there and back.
        // The delay is set after the spawns, so the setup runs without it.
        rig.Network!.LatencyFrames = 6;
        var mine = CharacterFixture.On(a, shooter)!;
        var runner = CharacterFixture.On(b, target)!;
        var seen = CharacterFixture.On(a, target)!;
        // The send rate is raised on the copies in all three worlds, while the lag switch and the
        // reach are set just on the host's shooter, which judges the shot. A reach of 100 covers
        // the target 8 m ahead and its sideways run.
        using (rig.Host.Enter()) (shooter.SendRate, target.SendRate, shooter.CompensateLag, shooter.DamageLength) = (20f, 20f, compensate, 100f);
        using (a.Enter()) (mine.SendRate, seen.SendRate) = (20f, 20f);
        using (b.Enter()) runner.SendRate = 20f;

        // Moves the runner on its owner's client alone, 0.1 m a frame; the server and the shooter
        // see it through the network, each later than the last.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                using (b.Enter()) runner.Transform.Position += new Vector3(6f * NetTestRig.FrameTime, 0, 0);
                rig.Step();
            }
        }

        // Two and a half seconds of running, so that the measured round trip and the lagging view
        // have settled before the shot.
        Run(150);
        Assert.InRange(rig.Host.Net.Connections[a.Net.LocalConnectionId].RoundTrip, 0.18, 0.23);
        // Guards the premise: without a clear gap between the two views, both cases could give the
        // same result.
        Assert.True(target.Transform.Position.X - seen.Transform.Position.X > 0.4f,
            $"the shooter sees the target at {seen.Transform.Position.X:0.00}, the server has it at {target.Transform.Position.X:0.00}");
        using (a.Enter())
        {
            var origin = mine.Transform.Position + mine.DamageOffset;
            // Aims at the shooter's own view of the target, 1.2 m above its feet, not at where the
            // server has it.
            var aim = seen.Transform.Position + new Vector3(0, 1.2f, 0);
            mine.CmddoDamage(origin, Vector3.Normalize(aim - origin), 1, 0, 1, 30, 100f, 1, mine.NetID, mine.Team);
        }
        // Twelve frames are twice the one-way delay, so the shot has been judged by the end. The
        // target keeps running meanwhile, as it would in play.
        Run(12);
        Assert.Equal(hits, target.HP < 100);
        Assert.Empty(rig.AllErrors());
    }
}
