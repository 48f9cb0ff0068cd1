/*
 * Plays the pick-up of a rifle with one script in two settings: headless in a stepped harness, and
 * in a window that also takes two pictures. The script is a world system whose GuiPass goes
 * through numbered steps, each held back by a guard: menu, character on the ground, rifle spawned
 * where the view meets the ground, prompt read and F tapped, inventory read. It only records what
 * it saw, and AssertSeen judges the fields after the run, so both tests share the same checks.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// Looting as a player does it in the real game: single player on the island, a rifle on the ground in
/// front of the character, the prompt over it while the player looks at it, and F to pick it up.
/// </summary>
[Collection(WindowCollection.Name)]
public class PickupPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-pickup-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Looking_at_a_rifle_shows_the_prompt_and_F_puts_it_in_the_inventory()
    {
        using var h = new WorldHarness(frameTime: 1f / 60f);
        GameBoot.Start(h.World, Path.Combine(_dir, "settings.db"));
        var script = h.World.AddSystem(new Script(null, null));
        // At 1/60 second a frame, the limit of 3600 frames is a minute of game time.
        h.StepUntil(() => script.Step == Script.Done, 60 * 60, "the pick-up played through");
        script.AssertSeen();
    }

    [SkippableFact]
    public void In_the_window_the_prompt_stands_over_the_rifle_and_F_picks_it_up()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var world = new World("window-pickup", 7);
        var lines = new List<string>();
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        GameBoot.Start(world, Path.Combine(_dir, "settings.db"));
        string prompt = Path.Combine(_dir, "prompt.png"), after = Path.Combine(_dir, "after.png");
        var script = world.AddSystem(new Script(prompt, after));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka pick-up", Width = 1280, Height = 720, Seconds = 90 });
        // Comes before the assert below, so that a machine whose display cannot be used skips the
        // test and does not fail on an unfinished script.
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.True(code == 0 && script.Step == Script.Done, $"step {script.Step}\n" + string.Join("\n", lines));
        script.AssertSeen();
        Assert.True(PngColours.Count(prompt) > 60, "the picture looks flat");
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(prompt, Path.Combine(keep, "pickup-prompt.png"), true);
            File.Copy(after, Path.Combine(keep, "pickup-after.png"), true);
        }
    }

    /// <summary>Plays the pick-up: starts single player, looks down, a rifle appears where the view meets the ground, F.</summary>
    private sealed class Script(string? promptShot, string? afterShot) : WorldSystem
    {
        /// <summary>
        /// Lies beyond the numbered steps, so no case matches it and later passes do nothing.
        /// </summary>
        public const int Done = 99;
        public int Step;
        public string PromptText = "";
        /// <summary>
        /// Each flag starts at the value that fails AssertSeen, RifleLying therefore at true, so a
        /// step that never ran cannot pass for a good result.
        /// </summary>
        public bool PromptShown, PromptGoneAfter, RifleHeld, RifleLying = true;
        private double _at;
        private ItemData? _rifle;

        /// <summary>
        /// Enters the world for the length of the call; the static Vorka members are read through
        /// it.
        /// </summary>
        private static T In<T>(World w, Func<T> f)
        {
            using var _ = w.Enter();
            return f();
        }

        public void AssertSeen()
        {
            Assert.True(PromptShown, "the prompt should show while the player looks at the rifle");
            Assert.Equal("Press F to Pickup\n" + ItemCatalogue.Rifle + " x 1", PromptText);
            Assert.True(RifleHeld, "F should put the rifle in the inventory");
            Assert.False(RifleLying, "the rifle should be gone from the ground");
            Assert.True(PromptGoneAfter, "the prompt should go with the rifle");
        }

        public override void GuiPass()
        {
            double now = World.Clock.TimeExact;
            var me = In(World, () => Vorka.playerManager?.PlayingCharacter);
            switch (Step)
            {
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    In(World, () => { Vorka.gameNetwork!.StartSinglePlayer(0); return 0; });
                    Step++;
                    break;
                case 1 when me != null && me.Get<CharacterMotor>() is { } motor && motor.IsGrounded():
                    // The countdown waits: the plane would carry the player away from the rifle.
                    if (In(World, () => Vorka.NetworkGameplay) is BattleRoyaleGamePlay rules) rules.CountdownToPlane = 600f;
                    // Looking 45 degrees down, the view meets level ground as far ahead as the eye
                    // is high. An eye at 1.6 gives a ray of about 2.3, within the 3 that the next
                    // step allows.
                    if (me.Get<FPSController>() is { } fps) fps.rotationY = fps.rotationYtemp = -45f;
                    _at = now;
                    Step++;
                    break;
                case 2 when now > _at + 1.0 && me != null:
                    var pointer = me.Get<FPSController>()!.FirstPersonCamera!.RayPointer!;
                    // A miss leaves Step and _at as they are, so the ray is cast again on the next
                    // pass.
                    if (!World.Physics.Raycast(pointer.Position, pointer.Forward, out var ground, 3f)) break;
                    // The rifle is placed at the very point the view ray hit, so the character is
                    // already looking at it and needs no further turn.
                    _rifle = In(World, () => Vorka.gameNetwork!.RequestSpawnItem(Vorka.itemManager!.GetItemDataByName(ItemCatalogue.Rifle)!.Template!,
                        30, 1, ground.Point, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f))!.Get<ItemData>());
                    _at = now;
                    Step++;
                    break;
                case 3 when now > _at + 0.5:
                    var hud = In(World, () => Vorka.Hud)!;
                    // The prompt is read before F goes in, because a successful pick-up takes it
                    // away. Both the HUD's flag and the text's own object must say it is showing.
                    PromptShown = hud.isShowinfo && hud.Info!.Owner.ActiveSelf;
                    PromptText = hud.Info!.Text;
                    if (promptShot != null) World.Renderer!.Screenshot(promptShot);
                    World.Input.InjectKeyTap(KeyboardKey.F);
                    _at = now;
                    Step++;
                    break;
                // Half a second for the key to be handled and the item to change hands before the
                // result is read.
                case 4 when now > _at + 0.5 && me != null:
                    var inventory = me.Get<CharacterInventory>()!;
                    RifleHeld = inventory.Items.Any(e => e.Item?.ItemName == ItemCatalogue.Rifle);
                    // The field keeps its reference after the item has left the world, so a null
                    // test would not tell; Alive is asked instead.
                    RifleLying = _rifle.Alive();
                    PromptGoneAfter = !In(World, () => Vorka.Hud)!.isShowinfo;
                    if (afterShot != null) World.Renderer!.Screenshot(afterShot);
                    _at = now;
                    Step++;
                    break;
                case 5 when now > _at + 0.3:
                    Step = Done;
                    // Only the windowed run has to be ended from here. In the headless one
                    // StepUntil sees Step reach Done and stops by itself.
                    if (World.Renderer != null) World.App.Quit();
                    break;
            }
        }
    }
}
