/*
 * Plays a single-player session in a real window and checks the inventory screen through injected
 * input. The test boots a world, adds a Script and lets GameHost.Run drive it; on each GUI pass
 * the Script does at most one step, then waits for time or for the game's state before the next.
 * It starts the match, hands out loot, opens the inventory, rests on the rifle, drags it to a slot
 * and clicks a bandage. What it sees goes into public fields, which the test asserts on after the
 * loop has ended.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Physics;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Testing;
using static Vorka.Game.Content.ItemCatalogue;

namespace Vorka.Game.Tests.App;

/// <summary>
/// The inventory as a player meets it in the window: single player on the island with a bag of loot
/// and two items at the feet, Tab opens the screen and frees the mouse, resting on an item shows its
/// tooltip, and the rifle is dragged from the bag onto a gun slot by synthetic pointer events.
/// </summary>
[Collection(WindowCollection.Name)]
public class InventoryWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-inventory-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Tab_opens_the_inventory_a_tooltip_shows_and_the_rifle_is_dragged_onto_a_gun_slot()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var world = new World("window-inventory", 7);
        var lines = new List<string>();
        // Subscribed before the game boots, so the boot's own lines are kept for the failure text.
        // The lock keeps log calls made at the same time from damaging the list.
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        GameBoot.Start(world, Path.Combine(_dir, "settings.db"));
        // The order matters: the script picks its file by index, 0 for the tooltip, 1 for the
        // drag, 2 for the equipped rifle and 3 for the context menu.
        var shots = new[] { "inventory-tooltip.png", "inventory-drag.png", "inventory-equipped.png", "inventory-menu.png" }.Select(n => Path.Combine(_dir, n)).ToArray();
        var script = world.AddSystem(new Script(shots));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka inventory", Width = 1280, Height = 720, Seconds = 90 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.True(code == 0 && script.Step == Script.Done, $"step {script.Step}\n" + string.Join("\n", lines));
        // Copied before the detailed assertions, so the pictures survive when one of those fails.
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in shots.Where(File.Exists)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }

        Assert.True(script.PanelOpen && !script.MouseLockedInPanel, "Tab should open the inventory and free the mouse");
        Assert.Equal(Rifle, script.TooltipTitle);
        Assert.True(script.IconFollowed, "the dragged rifle's icon should ride under the pointer");
        Assert.True(script.SlotLit, "the slot under the dragged rifle should light up");
        Assert.True(script.RifleInSlot, "the rifle should be worn in the slot it was dropped on");
        Assert.True(script.NearbyListed, "the items at the feet should be listed");
        Assert.True(script.MenuShown, "a click on a bag item should open its context menu");
        foreach (var shot in shots) Assert.True(PngColours.Count(shot) > 60, shot + " looks flat");
    }

    private sealed class Script(string[] shots) : WorldSystem
    {
        public const int Done = 99;
        public int Step;
        /// <summary>
        /// The mouse flag starts as true, the value the test rejects, so it passes only if the
        /// script really saw the mouse freed.
        /// </summary>
        public bool PanelOpen, MouseLockedInPanel = true, IconFollowed, SlotLit, RifleInSlot, NearbyListed, MenuShown;
        public string TooltipTitle = "";
        private double _at;
        private int _frames;
        /// <summary>
        /// The two ends of the drag in screen coordinates, each measured once before the pointer
        /// moves, so the path stays straight even if the layout changes under it.
        /// </summary>
        private Vector2 _from, _to;

        /// <summary>
        /// Enters the world for the length of the call, so the static Vorka members refer to it,
        /// and leaves it again even if f throws.
        /// </summary>
        private static T In<T>(World w, Func<T> f)
        {
            using var _ = w.Enter();
            return f();
        }

        private static Vector2 Centre(Component c)
        {
            var r = c.Owner.Get<UiRect>()!.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }

        private PlayerHUDCanvas Hud => In(World, () => Vorka.Hud)!;

        /// <summary>
        /// Walks down from the HUD one name at a time: "Inventory/Bag" finds Inventory first, then
        /// Bag beneath it. A missing name on the way ends in a null reference exception, which
        /// points at a changed layout.
        /// </summary>
        private T Find<T>(string path) where T : class
        {
            var t = Hud.Owner.Transform;
            foreach (var part in path.Split('/')) t = t.Find(part)!;
            return t.Owner.Get<T>()!;
        }

        /// <summary>
        /// Null while the bag does not list the item, which steps 3 and 7 use as their reason to
        /// wait.
        /// </summary>
        private GUIItemCollector? BagElement(string name) =>
            Find<GUIItemLoader>("Inventory/Bag").Elements().FirstOrDefault(e => e.Item?.Item?.ItemName == name);

        public override void GuiPass()
        {
            double now = World.Clock.TimeExact;
            var me = In(World, () => Vorka.playerManager?.PlayingCharacter);
            var input = World.Input;
            switch (Step)
            {
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    In(World, () => { Vorka.gameNetwork!.StartSinglePlayer(0); return 0; });
                    Step++;
                    break;
                // Waits until the character stands on the ground, because the items for the floor
                // are placed relative to its position.
                case 1 when me != null && me.Get<CharacterMotor>() is { } motor && motor.IsGrounded():
                    // A countdown of 600 far exceeds the 90 seconds of the run, so the plane does
                    // not come in the middle of the script.
                    if (In(World, () => Vorka.NetworkGameplay) is BattleRoyaleGamePlay rules) rules.CountdownToPlane = 600f;
                    In(World, () =>
                    {
                        var inv = me.Get<CharacterInventory>()!;
                        var catalogue = Vorka.itemManager!;
                        foreach (var (name, num) in new[] { (Vest, 1), (Helmet, 1), (Pistol, 1), (Rifle, 1), (RifleAmmo, 90), (PistolAmmo, 48),
                                     (Bandage, 5), (FirstAidKit, 1), (EnergyDrink, 2), (FragGrenade, 2), (Scope, 1) })
                            inv.ServerGive(catalogue.GetItemDataByName(name)!, num, -1);
                        // The rifle comes off the back, so it lies in the bag to be dragged.
                        inv.RemoveEquipItemByCollector(inv.Items.First(e => e.Item!.ItemName == Rifle));
                        // Both items lie a little over a metre ahead, the shells slightly aside
                        // from the shotgun; step 3 expects to find at least these two in the
                        // ground list.
                        var at = me.Transform.Position + me.Transform.Forward * 1.2f;
                        Vorka.gameNetwork!.RequestSpawnItem(catalogue.GetItemDataByName(Shotgun)!.Template!, 6, 1, at, Quaternion.Identity);
                        Vorka.gameNetwork!.RequestSpawnItem(catalogue.GetItemDataByName(Shells)!.Template!, -1, 16, at + new Vector3(0.3f, 0, 0.2f),
                            Quaternion.Identity);
                        return 0;
                    });
                    _at = now;
                    Step++;
                    break;
                case 2 when now > _at + 0.5:
                    input.InjectKeyTap(KeyboardKey.Tab);
                    _at = now;
                    Step++;
                    break;
                // Besides the half second for the panel to open, the rifle must be listed, since
                // its place on screen is where the drag begins.
                case 3 when now > _at + 0.5 && BagElement(Rifle) is { } rifle:
                    PanelOpen = Hud.IsPanelOpened(InventoryContent.InventoryPanel);
                    MouseLockedInPanel = input.CursorLocked;
                    NearbyListed = Find<GUIItemLoader>("Inventory/Ground").Elements().Count() >= 2;
                    _from = Centre(rifle);
                    // The pointer is only moved here, with no button down; the 0.6 s of the next
                    // step let it rest long enough for the tooltip.
                    input.InjectPointer(_from.X, _from.Y);
                    _at = now;
                    Step++;
                    break;
                // The tooltip is read and pictured before the press, which begins the drag.
                case 4 when now > _at + 0.6:
                    TooltipTitle = World.Ui.ShownTooltip?.Title ?? "";
                    World.Renderer!.Screenshot(shots[0]);
                    input.InjectButton(MouseButton.Left, true);
                    _to = Centre(Find<GUIItemEquipped>("Inventory/Equipment/SlotPrimary"));
                    _frames = 0;
                    Step++;
                    break;
                case 5:
                    // Over twenty frames from the bag to the slot, holding the button.
                    _frames++;
                    // The pointer covers a twentieth of the way per frame: at frame 10 it is
                    // halfway, at frame 20 on the slot. The fraction is capped at 1, so frames 20
                    // to 24 hold it still there and the icon and the highlight can catch up before
                    // they are checked.
                    var p = Vector2.Lerp(_from, _to, Math.Min(1f, _frames / 20f));
                    input.InjectPointer(p.X, p.Y);
                    if (_frames < 24) break;
                    var icon = Hud.ImageDrag!;
                    // Up to two units of distance from the slot's centre are accepted.
                    IconFollowed = icon.Owner.ActiveInHierarchy && Vector2.Distance(Centre(icon), _to) < 2f;
                    SlotLit = World.Ui.DropTarget?.Owner.Name == "SlotPrimary";
                    World.Renderer!.Screenshot(shots[1]);
                    // The release comes last, because the icon and the lit slot can only be
                    // observed while the drag is going on.
                    input.InjectButton(MouseButton.Left, false);
                    _at = now;
                    Step++;
                    break;
                case 6 when now > _at + 0.4 && me != null:
                    var slot = Find<GUIItemEquipped>("Inventory/Equipment/SlotPrimary");
                    // Both the slot's item and its picture are checked, so a slot that holds the
                    // rifle but draws nothing does not pass.
                    RifleInSlot = slot.CurrentItemCollector?.Item?.ItemName == Rifle
                                  && slot.CurrentSticker != null && !slot.CurrentSticker.IsEmpty();
                    // Moves the pointer off the slot to the top middle of the 1280 wide window, so
                    // it is not resting there in the next picture.
                    input.InjectPointer(640, 40);
                    _at = now;
                    Step++;
                    break;
                // The bandage's place is looked up afresh, as the bag's list may have shifted once
                // the rifle left it.
                case 7 when now > _at + 0.3 && BagElement(Bandage) is { } bandage:
                    World.Renderer!.Screenshot(shots[2]);
                    var at = Centre(bandage);
                    input.InjectClick(at.X, at.Y);
                    _at = now;
                    Step++;
                    break;
                case 8 when now > _at + 0.3:
                    // A missing tooltip object and one that exists but is hidden both count as not
                    // shown.
                    MenuShown = In(World, () => TooltipsManager.Find<TooltipUsing>(World)) is { IsShown: true };
                    World.Renderer!.Screenshot(shots[3]);
                    Step = Done;
                    World.App.Quit();
                    break;
            }
        }
    }
}
