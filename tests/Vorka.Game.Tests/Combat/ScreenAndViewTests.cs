using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Testing;

namespace Vorka.Game.Tests.Combat;

public class ScreenAndViewTests
{
    [Fact]
    public void The_damage_overlay_flashes_on_a_hit_and_not_on_healing()
    {
        using var h = new WorldHarness();
        ScreenDamage overlay;
        CharacterSystem c;
        using (h.Enter())
        {
            CharacterFixture.Install(h.World);
            c = h.World.Create(CharacterFixture.Character, Vector3.Zero, Quaternion.Identity).Get<CharacterSystem>()!;
            Vorka.playerManager!.PlayingCharacter = c;
            overlay = h.World.CreateObject("hud").Add<ScreenDamage>();
            overlay.DamageSprite = Texture.Solid(2, 2, Raylib_cs.Color.Red);
        }
        h.Step(2);
        Assert.True(overlay.alpha < 0.01f);

        using (h.Enter()) c.DoApplyDamage(30, Vector3.Zero, 1, 0);
        h.Step();
        Assert.True(overlay.alpha > 0.5f, $"alpha {overlay.alpha}");
        Assert.Contains(h.World.Overlay.Ops, op => op.Kind == DrawOpKind.Picture && op.Color.A > 100);
        h.Step(60);
        Assert.True(overlay.alpha < 0.01f);

        using (h.Enter()) c.HP = 100;
        h.Step();
        Assert.True(overlay.alpha < 0.01f);
    }

    [Fact]
    public void A_match_that_allows_only_first_person_puts_a_third_person_player_back()
    {
        using var h = new WorldHarness();
        PlayerView view;
        using (h.Enter())
        {
            CharacterFixture.Install(h.World);
            Vorka.gameManager!.GameViewType = GameView.FPS;
            var obj = h.World.Create(CharacterFixture.Character, Vector3.Zero, Quaternion.Identity);
            var c = obj.Get<CharacterSystem>()!;
            (c.UserID, c.NetID) = (Vorka.gameManager.UserID, 0);
            view = obj.Add<PlayerView>();
            view.PlayerObjects = new[] { obj.Transform.Find("Head")!.Owner };
        }
        h.Step(2);
        view.SwithView();
        Assert.Equal(PlayerViewType.ThirdView, view.View);
        h.Step();
        Assert.Equal(PlayerViewType.FirstVeiw, view.View);
        h.Step();
        Assert.False(view.PlayerObjects[0].ActiveSelf); // own body hidden in first person
    }
}
