using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Game.Content.Characters;
using Vorka.Testing;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.UI;

/// <summary>
/// A host and a client. One of them (the client by default, or the host's own player as in single
/// player) plays a human with the game's inventory and slots and has the game's HUD, whose inventory
/// screens the test drives with synthetic pointer events as a player would; the other peer watches.
/// Items reach the character through the server, as in a match.
/// </summary>
internal sealed class InventoryRig : IDisposable
{
    public const string Looter = "t-inventory-looter";
    public const string Stock = "t-inventory-stock";

    public readonly NetTestRig Rig;
    /// <summary>The world the player plays in (the host).</summary>
    public readonly World Client;
    /// <summary>Another peer, watching.</summary>
    public readonly World Watcher;
    public readonly PlayerCharacter Server;
    public readonly PlayerCharacter Mine;
    public readonly PlayerHUDCanvas Hud;

    private static void Content(World w)
    {
        Install(w);
        ItemContent.Install(w);
        HudContent.Install(w);
        ItemContent.AddCatalogue(w);
        w.Templates.Register(Looter, o =>
        {
            // The game's human, with its jointed body and slots, without the starter knife.
            CharacterParts.AddHuman(o).DestroyOnDead = false;
            CharacterParts.AddPlayerControl(o, HumanFigure.Build(o));
            ItemContent.AddInventory(o, starter: false);
        });
        w.Templates.Register(Stock, o =>
        {
            o.Add<NetIdentity>();
            o.Add<CharacterInventory>();
        });
        var managers = w.FindByName("managers")!;
        Vorka.gameNetwork = managers.Add<GameNetwork>();
    }

    public InventoryRig(bool onClient = true)
    {
        Rig = new NetTestRig(Content);
        Rig.StartHost();
        var other = Rig.AddClient();
        (Client, Watcher) = onClient ? (other, Rig.Host) : (Rig.Host, other);
        int conn = In(Client, () => Client.Net.LocalConnectionId);
        string user = In(Client, () => Vorka.gameManager!.UserID);
        Server = Spawn<PlayerCharacter>(Rig.Host, Looter, Vector3.Zero, conn, conn, user);
        In(Rig.Host, () => Rig.Host.Net.SetPlayerObject(conn, Server.Owner));
        Rig.StepUntil(() => Mirror(Client, Server) is { IsLocalPlayer: true, IsMine: true } && Mirror(Watcher, Server) != null,
            what: "the character on every peer");
        Mine = Mirror(Client, Server)!;
        Hud = In(Client, () =>
        {
            Vorka.playerManager!.PlayingCharacter = Mine;
            return Client.Create(HudContent.TemplateName, Vector3.Zero, Quaternion.Identity).Get<PlayerHUDCanvas>()!;
        });
        Rig.Settle();
    }

    public CharacterInventory Inventory => Mine.Get<CharacterInventory>()!;
    public CharacterInventory Record => Server.Get<CharacterInventory>()!;

    public ItemData Item(string name) => In(Rig.Host, () => Vorka.itemManager!.GetItemDataByName(name)!);

    /// <summary>The server gives the character items (as a pick-up or a trade would) and the owner learns of it.</summary>
    public void Give(string name, int num = 1, int numtag = -1)
    {
        In(Rig.Host, () => Record.ServerGive(Item(name), num, numtag));
        Rig.Settle();
    }

    /// <summary>The server puts a world item on the ground at a point.</summary>
    public void Lay(string name, Vector3 at, int num = 1)
    {
        In(Rig.Host, () => Vorka.gameNetwork!.RequestSpawnItem(Rig.Host.Templates.Get(ItemContent.WorldTemplate(name)), -1, num, at,
            Quaternion.Identity));
        Rig.Settle();
    }

    /// <summary>
    /// The server makes a container holding these items and links it to the character for trading (as
    /// opening one does), and the player's screen shows it beside the bag.
    /// </summary>
    public CharacterInventory OpenStock(params (string name, int num)[] content)
    {
        var stock = In(Rig.Host, () =>
        {
            var s = Rig.Host.Net.Spawn(Rig.Host.Templates.Get(Stock), new Vector3(1, 0, 0), Quaternion.Identity)!.Get<CharacterInventory>()!;
            foreach (var (name, num) in content) s.ServerGive(Item(name), num, -1);
            s.PeerTrade = Record;
            Record.PeerTrade = s;
            return s;
        });
        Rig.Settle();
        In(Client, () => Hud.OpenSecondInventory(stock, InventoryScreen.Stock));
        Rig.Step(3);
        return stock;
    }

    public void Open(string panel = InventoryContent.InventoryPanel)
    {
        In(Client, () => Hud.TogglePanelByName(panel));
        Rig.Step(3);
    }

    public T Find<T>(string path) where T : class
    {
        var t = Hud.Owner.Transform;
        foreach (var part in path.Split('/')) t = t.Find(part) ?? throw new InvalidOperationException($"no {part} in {path}");
        return t.Owner.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");
    }

    public GUIItemLoader Bag => Find<GUIItemLoader>("Inventory/Bag");
    public GUIItemLoader Ground => Find<GUIItemLoader>("Inventory/Ground");
    public GUIItemEquipped Slot(string label) => Find<GUIItemEquipped>("Inventory/Equipment/Slot" + label);
    public DropShortcut Shortcut(int position) => Find<DropShortcut>($"Canvas/ShortcutBar/Shortcut{position}");

    /// <summary>The element of a list that shows an item of that name.</summary>
    public GUIItemCollector Element(GUIItemLoader list, string name) =>
        list.Elements().FirstOrDefault(e => e.Item?.Item?.ItemName == name)
        ?? throw new InvalidOperationException($"no {name} in {list.Name}: {string.Join(", ", list.Elements().Select(e => e.Item?.Item?.ItemName))}");

    public static Vector2 Centre(Component c)
    {
        var r = c.Owner.Get<UiRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void MoveTo(Vector2 p)
    {
        Client.Input.InjectPointer(p.X, p.Y);
        Rig.Step();
    }

    /// <summary>Presses on one point, moves in steps to the other and lets go there, a frame each.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        var input = Client.Input;
        input.InjectPointer(from.X, from.Y);
        Rig.Step();
        input.InjectButton(MouseButton.Left, true);
        Rig.Step();
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            input.InjectPointer(p.X, p.Y);
            Rig.Step();
        }
        input.InjectButton(MouseButton.Left, false);
        Rig.Step();
        Rig.Settle();
    }

    public void Drag(Component from, Component to) => Drag(Centre(from), Centre(to));

    public void Click(Vector2 at, MouseButton button = MouseButton.Left)
    {
        Client.Input.InjectPointer(at.X, at.Y);
        Rig.Step();
        Client.Input.InjectClick(at.X, at.Y, button);
        Rig.Step();
        Rig.Settle();
    }

    public void Tap(KeyboardKey key)
    {
        Client.Input.InjectKeyTap(key);
        Rig.Step();
        Rig.Settle();
    }

    /// <summary>What the owner's list and the server's record hold, as "name xN" each, in list order.</summary>
    public static string[] Held(CharacterInventory inv) =>
        inv.Items.Where(e => e.Item != null && e.Num > 0).Select(e => $"{e.Item!.ItemName} x{e.Num}").ToArray();

    public List<string> GroundItems(World w) =>
        w.FindAllByTag(CharacterInventory.ItemTag).Where(o => !o.IsDestroyRequested && o.Get<ItemData>() is not null)
            .Select(o => o.Get<ItemData>()!.ItemName).ToList();

    public void Dispose() => Rig.Dispose();
}
