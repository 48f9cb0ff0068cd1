/*
 * Drives the HUD canvas and its widgets frame by frame in a test world and checks what they show.
 * HudRig builds a world with a player manager, the HUD template and a disabled character; its Do
 * runs an action with the world entered and then steps one frame, so a change has had that frame
 * to reach the HUD when Do returns. HudTests reads panels, labels and the cursor lock through the
 * rig, while HudWidgetTests builds single widgets without it. Shared references such as
 * Vorka.playerManager and Vorka.gameManager are assigned while the world is entered and before the
 * frames being checked.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.UI;

/// <summary>The game's HUD over a player manager, with a character the test can kill.</summary>
internal sealed class HudRig : IDisposable
{
    /// <summary>
    /// Owned by the rig: the objects in the other fields live in this harness's world, and Dispose
    /// ends them by disposing it.
    /// </summary>
    public readonly WorldHarness H = new();
    public readonly PlayerHUDCanvas Hud;
    public readonly PlayerManager Players;
    public readonly CharacterSystem Character;

    /// <summary>
    /// Without withCharacter the character still exists but is not handed to the player manager, so
    /// the HUD has nobody to follow. The constructor runs no frame; a test that depends on one has
    /// to step first.
    /// </summary>
    public HudRig(bool withCharacter = true)
    {
        using var _ = H.Enter();
        HudContent.Install(H.World);
        Players = H.World.CreateObject("Players").Add<PlayerManager>();
        // Set before the HUD is created from its template, so the manager is already in place when
        // the HUD's components come to life.
        Vorka.playerManager = Players;
        Hud = H.World.Create(HudContent.TemplateName, Vector3.Zero, Quaternion.Identity).Get<PlayerHUDCanvas>()!;
        var body = H.World.CreateObject("Hero");
        body.Transform.Position = new Vector3(100, 5, -200);
        Character = body.Add<CharacterSystem>();
        // Only its state is read here; its own frame would drive a motor and the network.
        Character.Enabled = false;
        if (withCharacter) Players.PlayingCharacter = Character;
    }

    /// <summary>
    /// The world is entered only for the action and left again before the step. Two changes in one
    /// call therefore reach the HUD in the same frame; two calls put a frame between them.
    /// </summary>
    public void Do(Action act)
    {
        using (H.Enter()) act();
        H.Step();
    }

    /// <summary>
    /// A missing element counts as hidden. The whole parent chain must be active, so a label that
    /// is on inside a closed parent is reported as hidden too.
    /// </summary>
    public bool Shown(UiElement? e) => e != null && e.Owner.ActiveInHierarchy;

    public void Dispose() => H.Dispose();
}

public class HudTests
{
    [Fact]
    public void The_hud_starts_with_its_panels_closed_and_registers_itself()
    {
        using var rig = new HudRig();
        rig.H.Step();
        using (rig.H.Enter()) Assert.Same(rig.Hud, Vorka.Hud);
        Assert.All(rig.Hud.Pages, p => Assert.False(p.Owner.ActiveSelf));
        Assert.Contains(rig.Hud.Pages, p => p.Name == "Map");
    }

    [Fact]
    public void A_living_character_shows_the_hud_and_takes_the_mouse_until_a_panel_needs_the_pointer()
    {
        using var rig = new HudRig();
        // A value chosen by the test, so the bar is seen to follow the character and not to keep a
        // default.
        rig.Character.HP = 40;
        rig.H.Step(2);
        Assert.True(rig.Hud.Canvas!.Owner.ActiveSelf);
        Assert.Equal(40f, rig.Hud.HPbar!.Value);
        Assert.Equal(rig.Character.HPmax, rig.Hud.HPbar.ValueMax);
        Assert.True(rig.Hud.MiniMap!.ActiveSelf);
        Assert.True(rig.H.World.Input.CursorLocked);
        Assert.Same(rig.Character.Owner, rig.Hud.Map!.Player);

        // Do steps once and the next line once more, so the cursor lock and the minimap are read
        // two frames after the panel changed.
        rig.Do(() => rig.Hud.TogglePanelByName("Map"));
        rig.H.Step();
        Assert.False(rig.H.World.Input.CursorLocked);
        Assert.False(rig.Hud.MiniMap.ActiveSelf);

        // The same call closes the panel when it is open, and both the lock and the minimap have
        // to come back.
        rig.Do(() => rig.Hud.TogglePanelByName("Map"));
        rig.H.Step();
        Assert.True(rig.H.World.Input.CursorLocked);
        Assert.True(rig.Hud.MiniMap.ActiveSelf);

        // HP stays at 40, so the IsAlive flag alone must hide the HUD and release the mouse.
        rig.Character.IsAlive = false;
        rig.H.Step(2);
        Assert.False(rig.Hud.Canvas.Owner.ActiveSelf);
        Assert.False(rig.Hud.Crosshair!.Owner.ActiveSelf);
        Assert.False(rig.Hud.MiniMap.ActiveSelf);
        Assert.False(rig.H.World.Input.CursorLocked);
    }

    [Fact]
    public void A_switched_off_map_stays_hidden_whichever_part_runs_first()
    {
        using var rig = new HudRig();
        using (rig.H.Enter())
        {
            var rules = rig.H.World.CreateObject("Rules").Add<NetworkGameplayManager>();
            rules.MapEnabled = false;
        }
        // Several frames, because the living character asks for the minimap and the rule forbids
        // it: if the HUD switched it on again after the rule had hidden it, a later frame would
        // show that.
        rig.H.Step(3);
        Assert.False(rig.Hud.MiniMap!.ActiveSelf);
    }

    [Fact]
    public void A_floating_label_lasts_a_tenth_of_a_second_after_the_last_call_and_the_broadcast_its_duration()
    {
        using var rig = new HudRig();
        rig.Do(() =>
        {
            rig.Hud.ShowInfo("Press F to Pickup\nAmmo x 30", new Vector3(0, 0, 10));
            rig.Hud.BroadcastingText("Retracting Area in 42 second", 3f);
        });
        Assert.True(rig.Shown(rig.Hud.Info));
        Assert.Equal("Press F to Pickup\nAmmo x 30", rig.Hud.Info!.Text);
        Assert.Equal("Retracting Area in 42 second", rig.Hud.BroadcastText!.Text);
        // With no further ShowInfo call, 0.15 seconds is past the label's tenth of a second but
        // only a small part of the broadcast's 3 seconds.
        rig.H.StepSeconds(0.15);
        Assert.False(rig.Shown(rig.Hud.Info));
        Assert.Equal("Retracting Area in 42 second", rig.Hud.BroadcastText.Text);
        // About 3.15 seconds have now passed since the broadcast began. Its end is seen as an
        // empty text, not as a hidden element.
        rig.H.StepSeconds(3);
        Assert.Equal("", rig.Hud.BroadcastText.Text);
    }

    [Fact]
    public void A_world_point_maps_to_an_offset_from_the_hud_centre_and_to_zero_without_a_camera()
    {
        using var rig = new HudRig();
        rig.H.Step();
        using (rig.H.Enter())
        {
            // Read before the camera is added below, so this covers the case with no camera to
            // project through.
            Assert.Equal(Vector2.Zero, rig.Hud.GetWorldSpaceUIposition(new Vector3(5, 0, 5)));
            var cam = rig.H.World.CreateObject("Cam").Add<Camera>();
            cam.Transform.Position = Vector3.Zero;
            // The camera sits at the origin and the point lies straight ahead on its z axis, so
            // the offset is zero apart from float rounding, which the tolerance allows for.
            Assert.True(Vector2.Distance(Vector2.Zero, rig.Hud.GetWorldSpaceUIposition(new Vector3(0, 0, 10))) < 0.01f);
            var right = rig.Hud.GetWorldSpaceUIposition(new Vector3(2, 1, 10));
            Assert.True(right.X > 0 && right.Y < 0, $"right and up of centre: {right}"); // UI y grows downwards
        }
    }

    [Theory]
    [InlineData(false, true, "Win", "#1", "#1/24")]
    [InlineData(true, true, "Lose", "#7", "#7/24")]
    [InlineData(true, false, null, null, null)]
    public void The_end_of_match_panels_show_the_rank(bool killed, bool showDeadUI, string? panel, string? rank, string? rank2)
    {
        using var rig = new HudRig();
        NetworkGameplayManager rules = null!;
        rig.Do(() =>
        {
            rules = rig.H.World.CreateObject("Rules").Add<NetworkGameplayManager>();
            rules.ShowDeadUI = showDeadUI;
            // The rules and the player manager each carry this switch. Both get the same value, so
            // the default of neither decides the outcome.
            rig.Players.ShowDeadUI = showDeadUI;
            rules.PlayersAliveMax = 24;
        });
        rig.Do(() =>
        {
            // The rank is written before GameOver, so it is there when the panel is filled in. A
            // killed player gets 7, which with 24 players at most reads "#7" and "#7/24".
            rules.EndgameRanked = killed ? 7 : 1;
            rules.GameOver(!killed);
        });
        var open = rig.Hud.Pages.Where(p => p.Owner.ActiveSelf).Select(p => p.Name).ToArray();
        // With the dead UI switched off a killed player gets no panel at all, so there is no rank
        // text to look at.
        if (panel == null)
        {
            Assert.Empty(open);
            return;
        }
        Assert.Equal(new[] { panel }, open);
        var end = rig.Hud.FindPanel(panel)!.Get<EndMatchHUD>()!;
        Assert.Equal(rank, end.Rank!.Text);
        Assert.Equal(rank2, end.Rank2!.Text);
        Assert.False(rig.H.World.Input.CursorLocked); // the player needs the pointer for its buttons
    }

    [Theory]
    [InlineData(1, "Win")]   // the winner worn down by the last circle afterwards
    [InlineData(3, "Lose")]
    [InlineData(0, "Lose")]  // no result yet: the death itself shows the panel
    public void A_dead_local_character_shows_lose_unless_its_player_already_won(int ranked, string panel)
    {
        using var rig = new HudRig();
        NetworkGameplayManager rules = null!;
        rig.Do(() =>
        {
            var gm = rig.H.World.CreateObject("Game").Add<GameManager>();
            gm.IsPlaying = true;
            Vorka.gameManager = gm;
            rules = rig.H.World.CreateObject("Rules").Add<NetworkGameplayManager>();
        });
        rig.Do(() =>
        {
            rules.EndgameRanked = ranked;
            // Only the winner gets a GameOver call. For ranks 3 and 0 none is made, so their
            // "Lose" panel can come only from the death below.
            if (ranked == 1) rules.GameOver(true);
        });
        rig.Do(() =>
        {
            rig.Character.HP = 0;
            rig.Character.IsAlive = false;
        });
        rig.H.Step(3);
        var open = rig.Hud.Pages.Where(p => p.Owner.ActiveSelf).Select(p => p.Name).ToArray();
        // Comparing the whole list also proves that "Lose" has not opened beside "Win" for the
        // winner who dies afterwards.
        Assert.Equal(new[] { panel }, open);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a dead player, on the "Lose" panel or spectating, can leave too
    public void Esc_opens_the_in_game_menu_with_the_mouse_free_and_resume_closes_it(bool dead)
    {
        using var rig = new HudRig();
        rig.Do(() =>
        {
            var gm = rig.H.World.CreateObject("Game").Add<GameManager>();
            gm.IsPlaying = true;
            Vorka.gameManager = gm;
            rig.H.World.CreateObject("Input").Add<PlayerInputController>();
            if (dead) (rig.Character.HP, rig.Character.IsAlive) = ((byte)0, false);
        });
        rig.H.Step(2);
        string[] Open() => rig.Hud.Pages.Where(p => p.Owner.ActiveSelf).Select(p => p.Name).ToArray();
        // The starting state to which Resume must return: the "Lose" panel with a free mouse when
        // dead, no panel and a locked mouse when alive.
        Assert.Equal(dead ? new[] { "Lose" } : Array.Empty<string>(), Open());
        Assert.Equal(!dead, rig.H.World.Input.CursorLocked);

        rig.H.World.Input.InjectKeyTap(KeyboardKey.Escape);
        rig.H.Step(5);
        // The menu is the only open panel, so for a dead player it has taken the place of "Lose".
        Assert.Equal(new[] { GameMenuCanvas.PanelName }, Open());
        Assert.False(rig.H.World.Input.CursorLocked);

        var menu = rig.Hud.FindPanel(GameMenuCanvas.PanelName)!.Get<GameMenuCanvas>()!;
        rig.Do(menu.Resume);
        rig.H.Step(2);
        Assert.Equal(dead ? new[] { "Lose" } : Array.Empty<string>(), Open());
        Assert.Equal(!dead, rig.H.World.Input.CursorLocked);

        // Opened a second time, so that Disconnect is tried on an open menu.
        rig.H.World.Input.InjectKeyTap(KeyboardKey.Escape);
        rig.H.Step(2);
        // Leaving ends the match; here nothing takes the character away, so look before the next frame.
        using (rig.H.Enter()) menu.Disconnect();
        Assert.False(rig.Hud.FindPanel(GameMenuCanvas.PanelName)!.Owner.ActiveSelf);
        Assert.False(rig.H.World.Input.CursorLocked);
    }

    [Fact]
    public void The_processing_popup_is_shown_and_hidden_on_request()
    {
        using var rig = new HudRig(withCharacter: false);
        Assert.False(rig.Hud.ProcessPopup!.ActiveSelf);
        rig.Do(() => rig.Hud.ShowProcessPopup(true));
        Assert.True(rig.Hud.ProcessPopup.ActiveSelf);
        rig.Do(() => rig.Hud.ShowProcessPopup(false));
        Assert.False(rig.Hud.ProcessPopup.ActiveSelf);
    }
}

public class HudWidgetTests
{
    [Theory]
    [InlineData(25, 100, 200, 50)]
    [InlineData(100, 100, 200, 200)]
    [InlineData(0, 100, 200, 0)]
    [InlineData(150, 100, 200, 200)] // never past its background
    [InlineData(10, 0, 200, 0)]      // no maximum: empty, not infinite
    public void A_bar_fills_its_share_of_the_background(float value, float max, float bgWidth, float expected)
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        var bg = h.World.CreateObject("BG").Add<UiRect>();
        bg.Size = new Vector2(bgWidth, 20);
        var fill = h.World.CreateObject("Fill", bg.Owner).Add<UiRect>();
        fill.Size = new Vector2(bgWidth, 20);
        var bar = bg.Owner.Add<ValueBar>();
        bar.Bar = fill;
        bar.BarBG = bg;
        bar.Value = value;
        bar.ValueMax = max;
        // Refresh is called directly, so no frame is needed. A value of 25 out of 100 is a
        // quarter, and a quarter of 200 is 50; the height has to stay as it was.
        bar.Refresh();
        Assert.Equal(expected, fill.Size.X, 3);
        Assert.Equal(20, fill.Size.Y);
    }

    [Fact]
    public void A_bar_caption_shows_the_value_or_the_custom_text()
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        // This bar has neither a fill nor a background, so Refresh must also work with a caption
        // alone.
        var bar = h.World.CreateObject("Bar").Add<ValueBar>();
        bar.ValueText = h.World.CreateObject("Text").Add<UiText>();
        bar.Value = 37;
        bar.Refresh();
        Assert.Equal("37", bar.ValueText.Text);
        // The value is still 37; a custom text takes precedence over it.
        bar.CustomText = "Full";
        bar.Refresh();
        Assert.Equal("Full", bar.ValueText.Text);
    }

    [Fact]
    public void A_fade_from_covered_to_clear_eases_out_and_stops_drawing_below_a_hundredth()
    {
        using var h = new WorldHarness();
        FadeComponent fade;
        using (h.Enter())
        {
            fade = h.World.CreateObject("Fade").Add<FadeComponent>();
            fade.BG = Texture.Solid(2, 2, Color.Black);
        }
        h.Step(); // its first frame takes the current opacity as the target
        using (h.Enter()) fade.Fade(1, 0);
        // The opacity of the first picture recorded on the overlay, or 0 when none was drawn.
        byte Drawn() => h.World.GuiOverlay.Ops.Where(o => o.Kind == DrawOpKind.Picture).Select(o => o.Color.A).DefaultIfEmpty((byte)0).First();
        h.Step();
        Assert.True(Drawn() > 240, $"covered at first: {Drawn()}");
        float last = fade.Alpha;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            // Strictly lower on each of the 60 frames, so a fade that stalls or jumps back fails
            // here.
            Assert.True(fade.Alpha < last);
            last = fade.Alpha;
        }
        Assert.InRange(fade.Alpha, 0.2f, 0.6f); // smooth: about e^-1 after a second at speed 1
        // At that rate the opacity falls below 0.01 after about 4.6 seconds, since e^-4.6 is
        // roughly 0.01. One more step then records a frame drawn below the threshold.
        h.StepUntil(() => fade.Alpha < 0.01f, 1000);
        h.Step();
        using (h.Enter())
        {
            _ = h.World.GuiOverlay.Texts().ToList(); // drops what an earlier frame recorded
            Assert.DoesNotContain(h.World.GuiOverlay.Ops, o => o.Kind == DrawOpKind.Picture);
        }
    }

    [Fact]
    public void The_information_dialog_answers_with_the_matching_action_once()
    {
        using var h = new WorldHarness();
        Popup popup;
        PopUpInfo dialog;
        using (h.Enter())
        {
            // Both objects are built and linked within one batch, so the popup has its dialog and
            // the dialog its text when the batch ends.
            h.World.BeginBatch();
            dialog = h.World.CreateObject("Info").Add<PopUpInfo>();
            dialog.ContentText = h.World.CreateObject("Text", dialog.Owner).Add<UiText>();
            popup = h.World.CreateObject("Popup").Add<Popup>();
            popup.PopupObject = dialog;
            h.World.EndBatch();
        }
        h.Step();
        Assert.False(dialog.Owner.ActiveSelf);
        var answers = new List<string>();
        using (h.Enter())
        {
            Assert.Same(popup, Popup.Pop);
            popup.Asking("Leave the match?", () => answers.Add("yes"), () => answers.Add("no"));
            Assert.True(dialog.Owner.ActiveSelf);
            Assert.Equal("Leave the match?", dialog.ContentText.Text);
            dialog.Ok();
            // The second Ok must find nothing left to answer; otherwise the list would hold "yes"
            // twice.
            dialog.Ok();
            Assert.False(dialog.Owner.ActiveSelf);
            // Asking again has to arm the dialog anew after an answer, and Close counts as the
            // "no" answer.
            popup.Asking("Again?", () => answers.Add("yes"), () => answers.Add("no"));
            dialog.Close();
        }
        Assert.Equal(new[] { "yes", "no" }, answers);
    }
}
