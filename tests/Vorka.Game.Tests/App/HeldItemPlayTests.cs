/*
 * Checks that a rifle picked up in a real match appears in first person and then in the body's
 * hand in third person. The test boots a World, lets GameHost.Run drive the Script system, and
 * asserts on the flags Script leaves behind. Script.GuiPass aims the player at the ground, spawns
 * a rifle where the view ray lands, picks it up and equips it, then switches the view with V.
 * Steps advance in order, and those that depend on the game's state repeat until it is ready.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Game.Content.Characters;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// The rifle in hand as a player has it in the real game: single player on the island, a rifle picked up
/// with F, taken in hand as the inventory's "use" does, seen in first person and, after V, in third.
/// </summary>
[Collection(WindowCollection.Name)]
public class HeldItemPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-held-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void In_the_window_the_rifle_in_hand_shows_in_first_person_and_in_the_hands_of_the_body_in_third()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var world = new World("window-held", 7);
        var lines = new List<string>();
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        GameBoot.Start(world, Path.Combine(_dir, "settings.db"));
        // Shared by the script, which writes these pictures, and by the copy and colour checks
        // after the run.
        string first = Path.Combine(_dir, "first.png"), third = Path.Combine(_dir, "third.png");
        var script = world.AddSystem(new Script(first, third));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka held item", Width = 1280, Height = 720, Seconds = 90 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.True(code == 0 && script.Step == Script.Done, $"step {script.Step}\n" + string.Join("\n", lines));
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            if (File.Exists(first)) File.Copy(first, Path.Combine(keep, "held-first.png"), true);
            if (File.Exists(third)) File.Copy(third, Path.Combine(keep, "held-third.png"), true);
        }
        Assert.True(script.ToolInView, "the rifle's first-person tool should be in view");
        Assert.True(script.HeldInHand, "the rifle should hang in the body's hand, not on the back");
        Assert.True(script.ThirdPerson, "V should switch to third person");
        Assert.True(PngColours.Count(first) > 60 && PngColours.Count(third) > 60, "the pictures look flat");
    }

    private sealed class Script(string firstShot, string thirdShot) : WorldSystem
    {
        /// <summary>
        /// No case has this number, so passes after the end do nothing.
        /// </summary>
        public const int Done = 99;
        public int Step;
        public bool ToolInView, HeldInHand, ThirdPerson;
        private double _at;

        /// <summary>
        /// The world is entered for the length of the call and left on return, so f must do its
        /// work before returning and not hand back something evaluated later.
        /// </summary>
        private static T In<T>(World w, Func<T> f)
        {
            using var _ = w.Enter();
            return f();
        }

        public override void GuiPass()
        {
            double now = World.Clock.TimeExact;
            var me = In(World, () => Vorka.playerManager?.PlayingCharacter);
            var inventory = me?.Get<CharacterInventory>();
            switch (Step)
            {
                // Waits for the main menu scene, since the match is started from there; the step
                // moves on at once, so the start is requested a single time.
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    In(World, () => { Vorka.gameNetwork!.StartSinglePlayer(0); return 0; });
                    Step++;
                    break;
                case 1 when me != null && me.Get<CharacterMotor>() is { } motor && motor.IsGrounded():
                    // The countdown waits: the plane would carry the player away.
                    if (In(World, () => Vorka.NetworkGameplay) is BattleRoyaleGamePlay rules) rules.CountdownToPlane = 600f;
                    // Looks 45 degrees down so that the ray in the next step meets the ground
                    // within its reach of 3: from an eye 1.6 above flat ground the distance is
                    // about 2.3. Both rotation fields are set together to keep them in agreement.
                    if (me.Get<FPSController>() is { } fps) fps.rotationY = fps.rotationYtemp = -45f;
                    _at = now;
                    Step++;
                    break;
                case 2 when now > _at + 1.0 && me != null:
                    var pointer = me.Get<FPSController>()!.FirstPersonCamera!.RayPointer!;
                    // A miss leaves the step unchanged, so the ray is cast again on the next pass
                    // and nothing is spawned without a ground point.
                    if (!World.Physics.Raycast(pointer.Position, pointer.Forward, out var ground, 3f)) break;
                    In(World, () => Vorka.gameNetwork!.RequestSpawnItem(Vorka.itemManager!.GetItemDataByName(ItemCatalogue.Rifle)!.Template!,
                        30, 1, ground.Point, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f)));
                    _at = now;
                    Step++;
                    break;
                case 3 when now > _at + 0.5:
                    // The view is still turned down at the spawned rifle here; levelling it
                    // earlier would take the rifle out of the player's aim.
                    World.Input.InjectKeyTap(KeyboardKey.F);
                    _at = now;
                    Step++;
                    break;
                case 4 when now > _at + 0.5 && inventory != null:
                    // Stays on this step until the pickup has reached the inventory. If F did not
                    // work, the run ends at step 4 and the failure message says so.
                    if (inventory.Items.Find(e => e.Item?.ItemName == ItemCatalogue.Rifle) is not { } rifle) break;
                    In(World, () => { inventory.ToggleUseEquipped(rifle); return 0; });
                    // Level again, to look at the view rather than the ground.
                    if (me!.Get<FPSController>() is { } level) level.rotationY = level.rotationYtemp = 0f;
                    _at = now;
                    Step++;
                    break;
                case 5 when now > _at + 1.0 && inventory != null:
                    // The nested pattern is false if any link is null, so it demands a
                    // first-person weapon whose slot really holds the rifle, not just any tool.
                    ToolInView = inventory.FPSEquipment is FPSWeaponEquipment { CollectorSlot.Item.ItemName: ItemCatalogue.Rifle };
                    World.Renderer!.Screenshot(firstShot);
                    // The island's matches are first person only; the test lets this one have both.
                    In(World, () => Vorka.NetworkGameplay!.View = Vorka.gameManager!.GameViewType = GameView.Both);
                    // Tapped after both view settings have been widened; the result is read a
                    // second later, once the switch has had time to take effect.
                    World.Input.InjectKeyTap(KeyboardKey.V);
                    _at = now;
                    Step++;
                    break;
                case 6 when now > _at + 1.0 && inventory != null && me != null:
                    ThirdPerson = me.Get<PlayerView>()?.View == PlayerViewType.ThirdView;
                    // Stickers are told apart by the name of the object that owns them, so
                    // renaming either slot makes the lookup return null and the check below fail.
                    var hand = Array.Find(inventory.itemStickers, s => s.Owner.Name == EquipmentSlots.HandSlot);
                    var back = Array.Find(inventory.itemStickers, s => s.Owner.Name == "PrimaryGunSlot1");
                    // Requires an item in the hand, a back slot that exists but is not visible,
                    // and an enabled mesh on the first child of the hand. The order matters: the
                    // first test is false for a missing hand, which keeps the later uses of hand
                    // from being reached.
                    HeldInHand = hand?.GetEquipped() != null && back is { IsVisible: false }
                        && !hand.HiddenByView && hand.Owner.Transform.Children[0].Owner.GetInChildren<MeshRenderer>() is { Enabled: true };
                    // Taken in the same pass as the checks above, so the picture shows the state
                    // they judged.
                    World.Renderer!.Screenshot(thirdShot);
                    _at = now;
                    Step++;
                    break;
                case 7 when now > _at + 0.3:
                    // Marks the run as complete before asking the app to quit; the test treats any
                    // other final step as a failure.
                    Step = Done;
                    World.App.Quit();
                    break;
            }
        }
    }
}
