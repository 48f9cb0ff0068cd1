using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>The per-connection objects of the network manager: the lobby row and the play-scene connector.</summary>
public static class NetworkContent
{
    public const string PlayerLobbyTemplate = "PlayerLobby";
    public const string PlayerConnectorTemplate = "PlayerConnector";
    /// <summary>The unattended server: its driver, its screen log, the traffic line and the mirrored program log.</summary>
    public const string DedicatedServerTemplate = "DedicatedServer";
    public const float RowHeight = 40f;

    public static void Install(World world)
    {
        world.Templates.Register(PlayerLobbyTemplate, BuildLobbyRow);
        world.Templates.Register(PlayerConnectorTemplate, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayerConnector>();
        });
        world.Templates.Register(DedicatedServerTemplate, o =>
        {
            o.Add<DedicatedManager>();
            o.Add<ServerLog>();
            o.Add<NetworkTracer>();
            o.Add<DebugRenderer>();
        });
    }

    /// <summary>One row of the lobby list: the player's name, the ready state and the remove button.</summary>
    public static void BuildLobbyRow(SceneObject o)
    {
        o.Add<NetIdentity>();
        o.Add<UiRect>().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(680, RowHeight), new Vector2(0.5f, 0f));
        var row = o.Add<PlayerLobby>();
        var back = o.World.CreateObject("Back", o);
        back.Add<UiPicture>().Color = new Raylib_cs.Color(40, 46, 60, 220);
        back.Get<UiPicture>()!.Rect.Stretch();
        row.Name = UiKit.Text(o, "Name", "", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(380, RowHeight), 22, UiAlign.Left);
        row.Status = UiKit.Text(o, "Status", "Waiting", new Vector2(1f, 0.5f), new Vector2(-140, 0), new Vector2(120, RowHeight), 20, UiAlign.Right);
        row.RemoveButton = UiKit.Button(o, "Remove", "Kick", new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(110, RowHeight - 8), row.OnRemovePlayerClick, 18);
        row.RemoveButton.Owner.SetActive(false);
    }
}
