/*
 * Puts bots and animals into the walled yard of BotFixture and checks whom they choose as a target
 * and what follows: chasing, shooting, biting, fleeing or holding fire. Each test builds its own
 * rig, spawns through the host and steps until an effect shows, mostly in health or in the brain's
 * ObjectTarget. Where nothing should happen, a fixed time is stepped instead. Brain state is read
 * inside the host's world, and client worlds are only asked for their copies.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Game.Content.Animals;
using static Vorka.Game.Tests.AI.BotFixture;

namespace Vorka.Game.Tests.AI;

/// <summary>The two brains in the yard: what they take as a target, and what they do with it.</summary>
public class BrainTests
{
    [Fact]
    public void A_shooter_sees_a_standing_person_chases_it_behind_the_wall_and_shoots_it_dead_then_lets_it_go()
    {
        using var rig = Yard();
        var target = Spawn(rig, Person, new Vector3(-12, 0, 10));
        var bot = ArmedBot(rig, new Vector3(-12, 0, -10));
        // Both stand at x = -12, 20 m apart and clear of the wall, so the bot can see and hit the
        // person from where it starts.
        rig.StepUntil(() => In(rig.Host, () => bot.ObjectTarget) == target && Hp(rig, target) < 100, 60 * 15, "the bot seeing and hitting the person");

        // Out of sight behind the wall: the bot must come round it to finish the job.
        In(rig.Host, () => target.Get<CharacterSystem>()!.controller!.Warp(new Vector3(4, 0, 0)));
        // The wall covers z from -4 to 4 at x = 0. A line from the bot's starting point (-12, -10)
        // to the person's new place (4, 0) crosses x = 0 at z = -2.5, so it is blocked and the bot
        // has to move to shoot.
        var before = In(rig.Host, () => bot.Transform.Position);
        rig.StepUntil(() => Hp(rig, target) == 0, 60 * 60, "the person shot dead");
        Assert.True(Vector3.Distance(before, In(rig.Host, () => bot.Transform.Position)) > 3f, "the bot came after it");
        // Gives the brain half a second to notice the death before its target is read.
        rig.StepSeconds(0.5);
        Assert.Null(In(rig.Host, () => bot.ObjectTarget));
        rig.AssertNoUnexpectedErrors();
    }

    // Two armed bots face each other in the open: the same team holds fire unless it is team 0, which fights everyone.
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(0, 0, true)]
    [InlineData(2, 0, true)]
    public void Bots_of_one_team_do_not_fight_each_other(byte a, byte b, bool fight)
    {
        using var rig = Yard();
        var first = ArmedBot(rig, new Vector3(-10, 0, -8), a);
        var second = ArmedBot(rig, new Vector3(-10, 0, 8), b);
        // Waiting for both weapons first makes sure that a peaceful result comes from the teams
        // and not from empty hands.
        rig.StepUntil(() => In(rig.Host, () => first.Get<CharacterSystem>()!.HeldWeapon() != null && second.Get<CharacterSystem>()!.HeldWeapon() != null), 60 * 5, "both armed");
        if (fight)
            rig.StepUntil(() => Hp(rig, first.Owner) < 100 || Hp(rig, second.Owner) < 100, 60 * 20, "a shot between them");
        else
        {
            // Peace cannot be waited for, so 12 s pass in which a fight would show as lost health
            // or as a target on either side.
            rig.StepSeconds(12);
            Assert.Equal((100f, 100f), (Hp(rig, first.Owner), Hp(rig, second.Owner)));
            Assert.Null(In(rig.Host, () => first.ObjectTarget ?? second.ObjectTarget));
        }
    }

    [Fact]
    public void A_wolf_runs_at_a_person_and_bites_in_reach_while_every_client_sees_it_and_lets_go_of_one_that_left()
    {
        using var rig = Yard(clients: 1);
        var person = Spawn(rig, Person, new Vector3(-12, 0, 0));
        var wolf = Spawn(rig, AnimalContent.Wolf, new Vector3(-24, 0, 8));
        var brain = In(rig.Host, () => wolf.Get<AICharacterControllerNav>()!);
        rig.StepUntil(() => Hp(rig, person) < 100, 60 * 20, "a bite");
        // Measured right after the step in which the health dropped. The wolf started about 14.4 m
        // away, so a gap of at most 2.5 m shows that it ran up and did not hurt the person from
        // afar.
        float gap = In(rig.Host, () => Vector3.Distance(wolf.Transform.Position, person.Transform.Position));
        Assert.InRange(gap, 0.3f, 2.5f);

        // The client has the wolf, drawn, where the server has it.
        var client = rig.Clients[0];
        var copy = In(client, () => client.Net.FindIdentity(wolf.Get<NetIdentity>()!.NetId)?.Owner);
        Assert.NotNull(copy);
        Assert.NotNull(In(client, () => copy!.GetInChildren<MeshRenderer>()));
        rig.Settle();
        // The host is entered from within the client's scope to compare the two positions at one
        // moment; 1.5 m is left for the copy trailing a moving wolf.
        Assert.True(In(client, () => Vector3.Distance(copy!.Transform.Position, In(rig.Host, () => wolf.Transform.Position))) < 1.5f);

        // The person is removed here, not killed, so the brain has to drop a target that no longer
        // exists.
        In(rig.Host, () => rig.Host.Net.Destroy(person));
        rig.StepSeconds(0.5);
        Assert.Null(In(rig.Host, () => brain.ObjectTarget));
        rig.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void A_deer_runs_from_a_person_instead_of_biting()
    {
        using var rig = Yard();
        var person = Spawn(rig, Person, new Vector3(-15, 0, 0));
        var deer = Spawn(rig, AnimalContent.Deer, new Vector3(-15, 0, 6));
        // They start 6 m apart, so passing 12 m within 3 s needs the deer to gain over 2 m each
        // second.
        rig.StepSeconds(3);
        Assert.True(In(rig.Host, () => Vector3.Distance(deer.Transform.Position, person.Transform.Position)) > 12f);
        Assert.Equal(100f, Hp(rig, person));
    }

    // The close-combat search never takes the creature itself nor one of its own team, unless a side
    // is of team 0; a dead one is never taken either.
    [Theory]
    [InlineData(3, 3, true, false)]
    [InlineData(3, 4, true, true)]
    [InlineData(0, 3, true, true)]
    [InlineData(3, 0, true, true)]
    [InlineData(0, 0, false, false)]
    public void The_close_combat_search_skips_itself_its_own_team_and_the_dead(byte mine, byte theirs, bool alive, bool taken)
    {
        using var rig = Yard();
        var wolf = Spawn(rig, AnimalContent.Wolf, new Vector3(-10, 0, 0), mine);
        var other = Spawn(rig, AnimalContent.Boar, new Vector3(-10, 0, 4), theirs);
        var brain = In(rig.Host, () => wolf.Get<AICharacterControllerNav>()!);
        rig.Step(2);
        In(rig.Host, () =>
        {
            brain.TargetTag = new[] { CharacterParts.AnimalTag };
            // In the dead case both sides are team 0, which would allow the attack, so only the
            // death can keep the boar from being taken.
            if (!alive) other.Get<DamageManager>()!.ApplyDamage(255, Vector3.UnitY, -1, 0);
        });
        rig.Step(2);
        // This first answer is dropped; the one judged comes from a second call, 0.3 s later.
        In(rig.Host, () => brain.FindTarget());
        rig.StepSeconds(0.3);
        Assert.Equal(taken ? other : null, In(rig.Host, () => brain.FindTarget()));
    }
}
