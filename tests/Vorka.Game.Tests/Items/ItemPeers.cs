using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Game.Content.Items;
using Vorka.Testing;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Items;

/// <summary>
/// A host and one client on the in-memory transport, with the item catalogue, the containers and the
/// building parts installed; the client plays a person with an empty inventory at the origin.
/// </summary>
internal sealed class ItemPeers : IDisposable
{
    public const string Person = "t-item-user";

    public readonly NetTestRig Net;
    public World Client = null!;
    public PlayerCharacter A = null!;

    private ItemPeers(Action<World>? more) => Net = new NetTestRig(w =>
    {
        Content(w);
        more?.Invoke(w);
    });

    public void Dispose() => Net.Dispose();

    private static void Content(World w)
    {
        Install(w);
        ItemContent.Install(w);
        Containers.Install(w);
        Building.Install(w);
        w.Templates.Register(Person, o =>
        {
            CharacterParts.AddHuman(o).DestroyOnDead = false;
            ItemContent.AddInventory(o, starter: false);
        });
        Vorka.gameNetwork = w.FindByName("managers")!.Add<GameNetwork>();
        ItemContent.AddCatalogue(w);
    }

    /// <summary>
    /// Starts the host (on <paramref name="storeFile"/>'s settings when given), runs <paramref name="beforeClient"/>
    /// on it, then joins the client and waits until it plays its character.
    /// </summary>
    public static ItemPeers Start(string? storeFile = null, Action<World>? more = null, Action<ItemPeers>? beforeClient = null,
                                  double settle = 0.3)
    {
        var r = new ItemPeers(more);
        if (storeFile != null) SettingsStore.Open(r.Net.Host, storeFile);
        r.Net.StartHost();
        beforeClient?.Invoke(r);
        r.Client = r.Net.AddClient();
        int conn = In(r.Client, () => r.Client.Net.LocalConnectionId);
        r.A = Spawn<PlayerCharacter>(r.Net.Host, Person, Vector3.Zero, conn, conn, "client-user");
        In(r.Net.Host, () =>
        {
            r.A.CmdOnSpawned(Vector3.Zero);
            r.Net.Host.Net.SetPlayerObject(conn, r.A.Owner);
        });
        r.Net.StepUntil(() => Mirror(r.Client, r.A) is { IsLocalPlayer: true }, what: "the client's character");
        StepGame(r.Net, settle);
        return r;
    }
}
