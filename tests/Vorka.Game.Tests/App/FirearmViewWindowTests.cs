/*
 * Checks in a running window that firing kicks the rifle back and that zooming the sniper rifle
 * narrows the view and hides the model. The test boots a World, adds a Script and reads its flags
 * once GameHost.Run returns. Script.GuiPass starts a single player match, waits until the
 * character stands on the ground, then takes each gun in hand, works the mouse buttons and
 * measures the result. Step and _at carry the progress between passes.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// Firearms in the window as a player works them: single player on the island, the rifle fired with the
/// left button and seen kicked back in the hand, then the sniper rifle zoomed with the right button:
/// the narrow view without the model in front of it. Pictures kept with VORKA_TEST_SHOTS.
/// </summary>
[Collection(WindowCollection.Name)]
public class FirearmViewWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-firearm-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void In_the_window_the_rifle_kicks_when_fired_and_the_sniper_rifle_zooms_behind_its_scope()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var world = new World("window-firearm", 7);
        var lines = new List<string>();
        // Attached before the boot so that the whole log is at hand for the skip check and the
        // failure message.
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        GameBoot.Start(world, Path.Combine(_dir, "settings.db"));
        string recoil = Path.Combine(_dir, "recoil.png"), scope = Path.Combine(_dir, "scope.png");
        var script = world.AddSystem(new Script(recoil, scope));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka firearms", Width = 1280, Height = 720, Seconds = 90 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        // Comes before the pictures are copied: a finished script has passed both screenshot
        // steps, so the copies below need no check for missing files.
        Assert.True(code == 0 && script.Step == Script.Done, $"step {script.Step}\n" + string.Join("\n", lines));
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(recoil, Path.Combine(keep, "rifle-recoil.png"), true);
            File.Copy(scope, Path.Combine(keep, "sniper-zoom.png"), true);
        }
        Assert.True(script.Fired, "the left button should fire a round");
        Assert.True(script.Kicked, "the rifle should be kicked back in the picture");
        Assert.True(script.Zoomed, "the right button should narrow the view and hide the sniper rifle");
        Assert.True(PngColours.Count(recoil) > 60 && PngColours.Count(scope) > 60, "the pictures look flat");
    }

    private sealed class Script(string recoilShot, string scopeShot) : WorldSystem
    {
        public const int Done = 99;
        public int Step;
        public bool Fired, Kicked, Zoomed;
        private double _at;
        private int _loaded;

        /// <summary>
        /// Runs f with the world entered and leaves it when f returns. A lazy query returned from f
        /// would run after the scope has closed, so finish the work inside; actions without a
        /// result return 0.
        /// </summary>
        private static T In<T>(World w, Func<T> f)
        {
            using var _ = w.Enter();
            return f();
        }

        /// <summary>
        /// Uses the entry already in the inventory or has one given, then puts it to use. It
        /// returns false if no entry could be had, and the caller then stays on its step and
        /// retries; the toggle runs just on the successful path, so a retry does not repeat it.
        /// </summary>
        private bool TakeInHand(CharacterInventory inventory, string name) => In(World, () =>
        {
            var item = Vorka.itemManager!.GetItemDataByName(name)!;
            var entry = inventory.GetItemCollectorByItemIndex(item.ItemIndex) ?? inventory.ServerGive(item, 1, -1);
            if (entry == null) return false;
            inventory.ToggleUseEquipped(entry);
            return true;
        });

        public override void GuiPass()
        {
            double now = World.Clock.TimeExact;
            var me = In(World, () => Vorka.playerManager?.PlayingCharacter);
            var inventory = me?.Get<CharacterInventory>();
            // Looked up afresh on each pass, because the held gun changes during the script; null
            // when nothing is held or the item is not a weapon.
            var gun = inventory?.FPSEquipment as FPSWeaponEquipment;
            switch (Step)
            {
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    In(World, () => { Vorka.gameNetwork!.StartSinglePlayer(0); return 0; });
                    Step++;
                    break;
                case 1 when me != null && inventory != null && me.Get<CharacterMotor>() is { } motor && motor.IsGrounded():
                    // 600 is far more than the 90 given to the host for the run, so the plane does
                    // not interrupt the test.
                    if (In(World, () => Vorka.NetworkGameplay) is BattleRoyaleGamePlay rules) rules.CountdownToPlane = 600f;
                    if (!TakeInHand(inventory, ItemCatalogue.Rifle)) break;
                    _at = now;
                    Step++;
                    break;
                case 2 when now > _at + 1.0 && gun != null:
                    // The count has to be taken before the button goes down; if it reads 30 here
                    // and 28 in the next step, Fired becomes true.
                    _loaded = gun.Ammo;
                    // The button stays down across passes until the next step releases it.
                    World.Input.InjectButton(MouseButton.Left, true);
                    _at = now;
                    Step++;
                    break;
                case 3 when now > _at + 0.12 && gun != null:
                    // Two or so rounds out, the kick of the last not yet settled.
                    Fired = gun.Ammo < _loaded;
                    // Measured while the button is still held, since the kick fades after a shot.
                    // Both the kick amount and a backward offset of the model are required, so a
                    // kick that does not move the picture fails.
                    Kicked = gun.Get<FPSViewMotion>() is { KickAmount: > 0.2f } m && m.Offset.Z < -0.01f;
                    World.Renderer!.Screenshot(recoilShot);
                    World.Input.InjectButton(MouseButton.Left, false);
                    _at = now;
                    Step++;
                    break;
                case 4 when now > _at + 0.5 && inventory != null:
                    if (!TakeInHand(inventory, ItemCatalogue.SniperRifle)) break;
                    _at = now;
                    Step++;
                    break;
                // Waits for a held gun that hides when zoomed, as the check on its renderer would
                // mean nothing otherwise; a null gun does not match either.
                case 5 when now > _at + 1.0 && gun is { HideWhenZoom: true }:
                    World.Input.InjectButton(MouseButton.Right, true);
                    _at = now;
                    Step++;
                    break;
                // A press of about a tenth of a second. The zoom is examined a second after this
                // release, so it must last beyond the press.
                case 6 when now > _at + 0.1:
                    World.Input.InjectButton(MouseButton.Right, false);
                    _at = now;
                    Step++;
                    break;
                case 7 when now > _at + 1.0 && me != null && gun != null:
                    var camera = me.Get<FPSController>()?.FirstPersonCamera?.MainCamera;
                    // Needs a field of view under 25 and a mesh renderer that exists but is
                    // disabled; a missing camera or renderer counts as not zoomed.
                    Zoomed = camera is { FieldOfView: < 25f } && gun.Owner.GetInChildren<MeshRenderer>() is { Enabled: false };
                    World.Renderer!.Screenshot(scopeShot);
                    _at = now;
                    Step++;
                    break;
                // A short pause after the last picture, then Done is set before quitting so the
                // test can tell a full run from one cut short.
                case 8 when now > _at + 0.3:
                    Step = Done;
                    World.App.Quit();
                    break;
            }
        }
    }
}
