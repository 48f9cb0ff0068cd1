/*
 * Checks the damage overlay and the first and third person views of the playing character. Each
 * test installs the character fixture before it creates a character, drives the code through a hit
 * or SwithView, and steps the world so that the reaction shows. The view tests set the rule in
 * GameViewType and give the character the local user's ids before they add the PlayerView.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Combat;

public class ScreenAndViewTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(10)] // a slow frame fades by more than the whole flash
    public void The_damage_overlay_flashes_on_a_hit_and_not_on_healing(int fps)
    {
        using var h = new WorldHarness(frameTime: 1f / fps);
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
        // One step after the hit the flash must still be strong, even at 10 frames a second, so
        // the fade may not eat it in the frame it starts.
        Assert.True(overlay.alpha > 0.5f, $"alpha {overlay.alpha}");
        Assert.Contains(h.World.Overlay.Ops, op => op.Kind == DrawOpKind.Picture && op.Color.A > 100);
        h.Step(60);
        Assert.True(overlay.alpha < 0.01f);

        // HP goes up here, so a change of HP alone must not light the overlay.
        using (h.Enter()) c.HP = 100;
        h.Step();
        Assert.True(overlay.alpha < 0.01f);
    }

    [Theory]
    [InlineData(GameView.FPS, PlayerView.FirstPersonOnlyHint)]
    [InlineData(GameView.TPS, PlayerView.ThirdPersonOnlyHint)]
    [InlineData(GameView.Both, null)]
    public void V_says_why_when_the_match_allows_one_view_and_a_free_choice_is_kept_for_the_next_character(GameView rule, string? hint)
    {
        using var h = new WorldHarness();
        PlayerHUDCanvas hud;
        // Must run inside Enter. The character gets the local user's id before PlayerView is
        // added, which makes it this player's own.
        PlayerView Spawn()
        {
            var obj = h.World.Create(CharacterFixture.Character, Vector3.Zero, Quaternion.Identity);
            var c = obj.Get<CharacterSystem>()!;
            (c.UserID, c.NetID) = (Vorka.gameManager!.UserID, 0);
            return obj.Add<PlayerView>();
        }
        PlayerView view;
        using (h.Enter())
        {
            h.World.AddSystem(new SettingsStore(null, h.World.Log.Write));
            CharacterFixture.Install(h.World);
            HudContent.Install(h.World);
            hud = h.World.Create(HudContent.TemplateName, Vector3.Zero, Quaternion.Identity).Get<PlayerHUDCanvas>()!;
            Vorka.gameManager!.GameViewType = rule;
            view = Spawn();
        }
        h.Step(2);
        var start = view.View;
        view.SwithView();
        h.Step(2);
        Assert.Equal(hint != null, hud.HintText!.Owner.ActiveSelf);
        if (hint != null)
        {
            Assert.Equal(hint, hud.HintText.Text);
            // A refused press must leave no saved choice behind, or it would carry over to a later
            // match that allows both views.
            Assert.False(h.World.Settings!.HasKey(PlayerView.ViewSettingKey));
            h.StepSeconds(2.1);
            Assert.False(hud.HintText.Owner.ActiveSelf);
            return;
        }
        Assert.NotEqual(start, view.View);
        // The next character of this player (a respawn, the next match) starts in the chosen view.
        PlayerView next;
        // The new character has a PlayerView of its own, so the chosen view can reach it only
        // through something kept outside the first one, such as the settings.
        using (h.Enter()) next = Spawn();
        h.Step(2);
        Assert.Equal(view.View, next.View);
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
        // The switch takes effect at once and the rule is applied on the next step. The head is
        // checked one step later still, when the return to first person has had time to hide it.
        view.SwithView();
        Assert.Equal(PlayerViewType.ThirdView, view.View);
        h.Step();
        Assert.Equal(PlayerViewType.FirstVeiw, view.View);
        h.Step();
        Assert.False(view.PlayerObjects[0].ActiveSelf); // own body hidden in first person
    }
}
