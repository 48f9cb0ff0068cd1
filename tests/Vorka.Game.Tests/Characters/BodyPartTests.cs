/*
 * Runs characters on a networked host, in some tests with a client beside it, and checks what
 * their bodies do over time: footsteps, corpses, ragdoll freezing, aim pitch, biting and the lean
 * of the game's human. A test builds its rig, starts the host, spawns, and then alternates changes
 * made inside In or Enter with stepping, reading the outcome from the objects afterwards. The lone
 * ragdoll test needs no network and uses a bare WorldHarness. Each test finishes by checking that
 * no unexpected error was logged.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Characters;

public class BodyPartTests
{
    // Where the walker starts → it walks on the ground (a step every 3 m) or falls the whole time (none).
    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(400f, false)]
    public void Footsteps_sound_every_three_metres_walked_and_never_in_the_air(float startHeight, bool grounded)
    {
        using var rig = Rig();
        rig.StartHost();
        var c = Spawn<PlayerCharacter>(rig.Host, Walker, new Vector3(0, startHeight, 0), 1, NetworkSystem.LocalClientId, "host-user");
        In(rig.Host, () => { c.CmdGetAuthorized(1); c.CmdOnSpawned(c.Transform.Position); });
        // Taken after the spawn calls, so a sound played by spawning is not counted as a step.
        int before = rig.Host.Audio.PlayRequests;
        var start = c.Transform.Position;
        // 240 steps make the four seconds the distance check relies on, which is 60 steps a
        // second. The move is handed over anew before each one.
        for (int i = 0; i < 240; i++)
        {
            In(rig.Host, () => c.MoveTo(Vector3.UnitZ));
            rig.Step();
        }
        int steps = rig.Host.Audio.PlayRequests - before;
        float walked = c.Transform.Position.Z - start.Z;
        if (grounded)
        {
            Assert.InRange(walked, 9f, 13f); // 3 m/s for four seconds
            // One step fewer than the full thirds of the distance is accepted. At 12 m that allows
            // 3 or 4 steps, at 11.8 m 2 or 3, and the next line then raises the floor to 3.
            Assert.InRange(steps, (int)(walked / 3f) - 1, (int)(walked / 3f));
            Assert.True(steps >= 3);
        }
        else Assert.Equal(0, steps);
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void Each_death_leaves_one_body_that_falls_and_then_freezes()
    {
        using var rig = Rig();
        rig.StartHost();
        var client = rig.AddClient();
        StartBattle(rig.Host);
        var c = Spawn<PlayerCharacter>(rig.Host, Player, Vector3.Zero, 1);
        rig.StepUntil(() => Mirror(client, c) != null, what: "character on the client");

        // Two lethal hits arrive in the same turn. The second finds the character already dead and
        // must not leave a second body, which the counts of 1 on both peers check.
        In(rig.Host, () => { c.ApplyDamage(255, Vector3.UnitX, 2, 0); c.ApplyDamage(255, Vector3.UnitX, 2, 0); });
        rig.StepUntil(() => Bodies(client, CharacterParts.HumanDeadBody) == 1, what: "body on the client");
        Assert.Equal(1, Bodies(rig.Host, CharacterParts.HumanDeadBody));

        var body = rig.Host.Objects.Single(o => o.IsAlive && o.Name == CharacterParts.HumanDeadBody);
        var part = body.GetInChildren<RigidBody>()!;
        // The freeze is bracketed: at 4 seconds the ragdoll component is still there and the part
        // moves freely, at 7 seconds the component is gone and the part is kinematic.
        StepGame(rig, 4);
        Assert.NotNull(body.Get<RagdollReplace>()); // still free to move before the delay
        Assert.False(part.IsKinematic);
        StepGame(rig, 3);
        Assert.Null(body.Get<RagdollReplace>());
        Assert.True(part.IsKinematic);
        // Inactive colliders are searched too, so a body whose colliders were merely switched off
        // would fail here.
        Assert.Empty(body.GetAllInChildren<Collider>(includeInactive: true));
        // It fell over rather than staying upright.
        Assert.True(Vector3.Transform(Vector3.UnitY, part.Transform.Rotation).Y < 0.5f);

        // The same character dies a second time. A count of 2 shows both that a new life leaves a
        // new body and that respawning does not clear away the first one.
        In(rig.Host, () => c.ReSpawn(0));
        StepGame(rig, 0.2);
        In(rig.Host, () => c.ApplyDamage(255, Vector3.UnitX, 2, 0));
        rig.StepUntil(() => Bodies(client, CharacterParts.HumanDeadBody) == 2, what: "second body on the client");
        Assert.Equal(2, Bodies(rig.Host, CharacterParts.HumanDeadBody));
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void A_body_still_rolling_after_the_delay_is_frozen_only_once_it_rests()
    {
        using var h = new WorldHarness("ragdoll", frameTime: 1f / 50f);
        RagdollReplace ragdoll;
        RigidBody part;
        using (h.Enter())
        {
            var body = h.World.CreateObject("body");
            part = h.World.CreateObject("part", body).Add<RigidBody>();
            // Without gravity and with nothing to hit, the velocity set below alone decides
            // whether the part counts as resting.
            part.UseGravity = false;
            part.Owner.Add<SphereCollider>().Radius = 0.3f;
            ragdoll = body.Add<RagdollReplace>();
            ragdoll.DisableDelay = 1f;
        }
        h.Step();
        using (h.Enter()) part.Velocity = new Vector3(2, 0, 0);
        // Half a second past the delay of 1 s the part still moves at 2 m/s, so the ragdoll must
        // not have been frozen yet.
        h.StepSeconds(1.5);
        Assert.False(ragdoll.IsDestroyed);
        using (h.Enter()) part.Velocity = Vector3.Zero;
        h.Step(2);
        Assert.True(ragdoll.IsDestroyed);
        Assert.True(part.IsKinematic);
        h.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void The_owner_camera_pitch_bends_the_upper_body_on_other_peers()
    {
        using var rig = Rig();
        rig.StartHost();
        var client = rig.AddClient();
        // The id is read on the client and used for the spawn on the host, which makes the client
        // the owner; the IsMine wait below depends on it.
        int conn = In(client, () => client.Net.ClientConnection!.Id);
        var c = Spawn<PlayerCharacter>(rig.Host, Walker, new Vector3(0, 0.05f, 0), conn, conn, "client1-user");
        In(rig.Host, () => { c.CmdGetAuthorized(conn); rig.Host.Net.SetPlayerObject(conn, c.Owner); });
        rig.StepUntil(() => Mirror(client, c) is { IsMine: true }, what: "own character on the client");
        var mine = Mirror(client, c)!;
        var ownAim = mine.Owner.Get<CharacterAnimation>()!;
        // Only the client's own copy is given a camera and a chest bone here. The host's copy gets
        // neither from this test, so its pitch has to come over the network.
        var head = In(client, () =>
        {
            var cam = client.CreateObject("Head", mine.Owner);
            cam.Add<Camera>();
            var chest = client.CreateObject(CharacterAnimation.UpperChestBone, mine.Owner);
            ownAim.headCamera = cam.Transform;
            ownAim.UpperChest = chest.Transform;
            return cam.Transform;
        });
        In(client, () => head.LocalRotation = MathUtil.FromEulerDegrees(20f, 0f, 0f));
        var hostAim = c.Owner.Get<CharacterAnimation>()!;
        // Standing bends the chest by -90 on top of the pitch.
        rig.StepUntil(() => MathF.Abs(hostAim.cameraRotationSync - (20f - 90f)) < 0.01f, what: "pitch on the server");
        Assert.Equal(-70f, ownAim.OwnPitch(), 2);
        StepGame(rig, 0.5);
        var expected = hostAim.BoneRotation(-70f);
        // The absolute value is taken because q and -q are the same rotation. A dot product of
        // 0.999 still allows about 5 degrees between the two.
        Assert.True(MathF.Abs(Quaternion.Dot(hostAim.UpperBodyRotation, expected)) > 0.999f);
        Assert.True(MathF.Abs(Quaternion.Dot(ownAim.UpperBodyRotation, expected)) > 0.999f);
        Assert.True(MathF.Abs(Quaternion.Dot(ownAim.UpperChest!.LocalRotation, expected)) > 0.999f);
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void A_biting_animal_stands_still_for_half_a_second_and_hurts_what_is_in_front()
    {
        using var rig = Rig();
        rig.StartHost();
        StartBattle(rig.Host);
        var animal = Spawn<AnimalCharacter>(rig.Host, Animal, Vector3.Zero, -1);
        // Both players stand 0.8 m away, well inside the bite length of 1.5 m, so only the side
        // they are on can tell them apart.
        var ahead = Spawn<PlayerCharacter>(rig.Host, Player, new Vector3(0, 0, 0.8f), -1);
        var behind = Spawn<PlayerCharacter>(rig.Host, Player, new Vector3(0, 0, -0.8f), -1);
        In(rig.Host, () =>
        {
            animal.DamageLength = 1.5f;
            animal.Damage = 10;
            animal.AttackAnimation();
            animal.DoAttack();
        });
        Assert.Equal(0f, animal.spdMovAtkMult);
        // Two waits of 0.3 s bracket the half second: the speed multiplier is still 0 at 0.3 s and
        // back to 1 at 0.6 s.
        StepGame(rig, 0.3);
        Assert.Equal(0f, animal.spdMovAtkMult);
        StepGame(rig, 0.3);
        Assert.Equal(1f, animal.spdMovAtkMult);
        Assert.Equal(90, ahead.HP);
        Assert.Equal(100, behind.HP);
        Assert.Empty(rig.AllErrors());
    }
}

public class HumanTemplateTests
{
    [Fact]
    public void The_game_human_leans_its_chest_by_half_the_look_and_walks_its_figure()
    {
        using var rig = Rig();
        rig.StartHost();
        var c = Spawn<PlayerCharacter>(rig.Host, CharacterParts.HumanTemplate, new Vector3(0, 0.05f, 0), 1, NetworkSystem.LocalClientId, "host-user");
        var aim = c.Owner.Get<CharacterAnimation>()!;
        var head = In(rig.Host, () =>
        {
            var cam = rig.Host.CreateObject("Eyes", c.Owner);
            cam.Add<Camera>();
            return cam.Transform;
        });
        StepGame(rig, 0.1);
        In(rig.Host, () => { aim.headCamera = head; head.LocalRotation = MathUtil.FromEulerDegrees(30f, 0f, 0f); });
        // A second of walking, with the input repeated before every step, gives both the chest and
        // the animator's speed time to follow.
        for (int i = 0; i < 60; i++)
        {
            In(rig.Host, () => c.MoveTo(Vector3.UnitZ));
            rig.Step();
        }
        Assert.NotNull(aim.UpperChest);
        Assert.Equal(CharacterAnimation.UpperChestBone, aim.UpperChest!.Owner.Name);
        var chest = MathUtil.ToEulerDegrees(aim.UpperChest.LocalRotation);
        // Half of the 30 degree camera pitch, compared to one decimal.
        Assert.Equal(15f, chest.X, 1);
        Assert.True(c.animator!.GetFloat("Velocity") > 2f);
        Assert.Empty(rig.AllErrors());
    }
}
