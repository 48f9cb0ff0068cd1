using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Match;

/// <summary>A supply plane's crate over the network: released once over its point, floats down, spills its loot once.</summary>
public class DropSupplyTests
{
    private const string Walker = "t-crate-walker";

    private static void Content(World w)
    {
        Install(w);
        ItemContent.Install(w);
        DropContent.Install(w);
        ItemContent.AddCatalogue(w);
        Vorka.gameNetwork = w.FindByName("managers")!.Add<GameNetwork>();
        w.Templates.Register(Walker, o => Simple<PlayerCharacter>(o, CharacterParts.HumanDeadBody));
    }

    private static int Items(World w) => w.Objects.Count(o => o.IsAlive && o.Get<ItemData>() != null && o.Get<NetIdentity>() is { IsSpawned: true });

    [Fact]
    public void A_supply_plane_releases_one_crate_over_its_point_which_floats_down_and_spills_its_loot_once()
    {
        using var rig = new NetTestRig(Content);
        rig.StartHost();
        var client = rig.AddClient();
        var target = new Vector3(30, 0, 10);
        var plane = In(rig.Host, () =>
        {
            var o = rig.Host.Net.Spawn(rig.Host.Templates.Get(DropContent.AirplaneTemplate), new Vector3(-60, 60, 10), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY))!;
            var p = o.Get<Airplane>()!;
            p.DropSupply = true;
            p.SetDrop(target);
            return p;
        });
        AirDrop? crate = null;
        rig.StepUntil(() => (crate = In(rig.Host, () => rig.Host.FindComponent<AirDrop>())) != null, maxFrames: 60 * 6, what: "the crate");
        var released = crate!.Transform.Position;
        Assert.True(new Vector2(released.X - target.X, released.Z - target.Z).Length() <= 20f, $"released at {released}");
        Assert.True(plane.dropped);

        // Under its parachute the crate comes down slowly, on the client too.
        rig.StepSeconds(2);
        float y0 = crate.Transform.Position.Y;
        rig.StepSeconds(1);
        float speed = y0 - crate.Transform.Position.Y;
        Assert.InRange(speed, 1f, 8f);
        AirDrop? seen = null;
        rig.StepUntil(() => (seen = In(client, () => client.FindComponent<AirDrop>())) != null, what: "the crate on the client");
        Assert.True(seen!.Parachute!.ActiveSelf);

        rig.StepUntil(() => crate.Landed && !seen.Parachute.ActiveSelf, maxFrames: 60 * 30, what: "landed everywhere");
        rig.StepSeconds(1);
        var down = crate.Transform.Position;
        Assert.True(down.Y < 0.5f, $"crate at {down}");
        Assert.True(Vector3.Distance(seen.Transform.Position, down) < 0.5f);
        // Only one crate, however long the plane flies on.
        Assert.Single(In(rig.Host, () => rig.Host.FindComponents<AirDrop>()));

        // Two players reach it in the same frame: one set of items between them, on the ground around it.
        int before = Items(rig.Host);
        Spawn<PlayerCharacter>(rig.Host, Walker, down + new Vector3(1.5f, 0, 0), -1);
        Spawn<PlayerCharacter>(rig.Host, Walker, down + new Vector3(-1.5f, 0, 0), -1);
        rig.StepSeconds(1);
        Assert.True(crate.unpackaged);
        Assert.Equal(crate.ItemNum, Items(rig.Host) - before);
        rig.Settle();
        Assert.Equal(crate.ItemNum, Items(client) - before);
        foreach (var o in rig.Host.Objects.Where(o => o.IsAlive && o.Get<ItemData>() != null && o.Get<NetIdentity>() is { IsSpawned: true }))
        {
            var p = o.Transform.Position;
            Assert.True(MathF.Abs(p.Y) < 0.5f && new Vector2(p.X - down.X, p.Z - down.Z).Length() < 4f, $"an item at {p}");
        }
        Assert.Empty(rig.AllErrors());
    }

    /// <summary>The crate's float works per physics step: how far it falls in a second and a half is the same whatever the frame rate.</summary>
    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_crate_falls_the_same_at_any_frame_rate_and_finds_the_ground_below_itself(int fps)
    {
        using var rig = new NetTestRig(Content);
        rig.StartHost();
        var crate = In(rig.Host, () => rig.Host.Net.Spawn(rig.Host.Templates.Get(DropContent.SupplyCrateTemplate), new Vector3(0, 60, 0), Quaternion.Identity)!.Get<AirDrop>()!);
        float dt = 1f / fps;
        for (int i = 0; i < (int)MathF.Round(1.5f * fps); i++) rig.Host.Step(dt);
        float fell = 60f - crate.Transform.Position.Y;
        // Under the float alone (10 N up on a 1.5 kg crate) it falls 1/2 (g - 10/1.5) t^2 = 3.5 m in 1.5 s.
        Assert.InRange(fell, 3.2f, 3.8f);
        // From inside the crate, the ground below is the floor, not the crate's own box.
        var ground = In(rig.Host, () => crate.DetectGround(crate.Transform.Position + Vector3.UnitY * 0.5f));
        Assert.Equal(crate.Offset.Y, ground.Y, 3);
    }
}
