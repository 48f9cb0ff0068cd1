/*
 * Keeps the lobby's player rows in step with the list of lobby records and passes the player's
 * clicks to the network manager. Records enter through AddPlayer and leave through RemovePlayer;
 * both end in PlayerListModified, which tells each remaining record its row index. Every frame the
 * controls are switched between host and client, and the bot count is copied from the text field
 * into the game manager. Until currentPlayerLobby is set from outside, the buttons' methods and
 * the frame update do nothing.
 */
using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The lobby screen: one row per lobby player, the ready button for clients, the start button and the
/// bot count for the host, and the leave button.
/// </summary>
public class GameLobby : Component
{
    /// <summary>
    /// A mutable box, so that setting instance replaces the value inside the current world's slot.
    /// </summary>
    private sealed class Current { public GameLobby? Instance; }
    private static readonly WorldLocal<Current> Local = new(() => new Current());

    /// <summary>The last enabled lobby screen of the running world.</summary>
    public static GameLobby? instance { get => Local.Value.Instance; set => Local.Value.Instance = value; }

    public SceneObject? playerListContentTransform;
    public SceneObject? warningDirectPlayServer;
    public SceneObject? addButtonRow;
    public List<PlayerLobby> players = new();
    public PlayerLobby? currentPlayerLobby;
    public UiInputField? BotNumber;
    public UiButton? StartButton;
    public UiButton? ReadyButton;
    public SceneObject? ReadyIcon;

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled()
    {
        instance = this;
        // OnFrame copies the field into the game manager, so the field must first take the stored
        // count or its old text would overwrite it.
        if (BotNumber.Alive() && Vorka.gameManager is { } gm) BotNumber!.Text = gm.BotNumber.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        // A screen enabled later may have taken the slot already; only the owner clears it.
        if (instance == this) instance = null;
    }

    public void StartMatch()
    {
        if (!currentPlayerLobby.Alive() || !World.Net.IsServer) return;
        var net = Vorka.gameNetwork;
        if (net == null) return;
        // The list must be filled before the countdown, since characters are created from it once
        // the play scene loads.
        net.AssignPlayersToSpawn(players);
        net.StartServerGame();
    }

    public void GetReady()
    {
        if (currentPlayerLobby.Alive()) currentPlayerLobby!.OnReadyClicked();
    }

    public void DisconnectMatch()
    {
        if (!currentPlayerLobby.Alive()) return;
        var net = Vorka.gameNetwork;
        if (World.Net.IsServer)
        {
            Log.Info("stop lobby");
            net?.DestroyMatch();
        }
        else
        {
            Log.Info("leave lobby");
            net?.LeaveMatch();
        }
    }

    public void DisplayDirectServerWarning(bool enabled)
    {
        if (warningDirectPlayServer.Alive()) warningDirectPlayServer!.SetActive(enabled);
    }

    public void AddPlayer(PlayerLobby player)
    {
        // A record listed twice would be counted twice in the list's height and in the players to
        // spawn.
        if (player == null || players.Contains(player)) return;
        players.Add(player);
        if (playerListContentTransform.Alive())
        {
            var container = playerListContentTransform!;
            player.Transform.SetParent(container.Transform, false);
            var row = player.Owner.Get<UiRect>() ?? player.Owner.Add<UiRect>();
            // Read before Size is overwritten below; three rows 40 high make the container 120
            // high.
            float height = row.Size.Y;
            row.AnchorMin = new Vector2(0, 0);
            row.AnchorMax = new Vector2(1, 0);
            row.Pivot = new Vector2(0.5f, 0);
            row.Size = new Vector2(0, height);
            if (container.Get<UiRect>() is { } list) list.Size = new Vector2(list.Size.X, players.Count * height);
            if (addButtonRow.Alive() && addButtonRow!.Parent == container)
            {
                // Detaching and attaching again puts the button row after the new player's row.
                addButtonRow.Transform.SetParent(null, false);
                addButtonRow.Transform.SetParent(container.Transform, false);
            }
        }
        PlayerListModified();
    }

    public void RemovePlayer(PlayerLobby player)
    {
        players.Remove(player);
        if (currentPlayerLobby == player) currentPlayerLobby = null;
        PlayerListModified();
    }

    public void PlayerListModified()
    {
        // Dead records go first, so the indices handed out run from 0 without gaps.
        players.RemoveAll(p => !p.Alive());
        for (int i = 0; i < players.Count; i++) players[i].OnPlayerListChanged(i);
    }

    protected override void OnFrame()
    {
        if (!currentPlayerLobby.Alive()) return;
        bool server = World.Net.IsServer;
        if (BotNumber.Alive())
        {
            BotNumber!.Owner.SetActive(server);
            if (Vorka.gameManager is { } gm)
            {
                gm.BotNumber = ParseBotNumber(BotNumber.Text, gm.BotMax);
                // Writing the parsed value back corrects the text at once: with BotMax 8, "12"
                // becomes "8" and "abc" becomes "0".
                BotNumber.Text = gm.BotNumber.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (ReadyButton.Alive()) ReadyButton!.Owner.SetActive(!server);
        if (StartButton.Alive()) StartButton!.Owner.SetActive(server);
        if (ReadyIcon.Alive()) ReadyIcon!.SetActive(currentPlayerLobby!.IsReady);
    }

    /// <summary>The bot count typed by the host: 0 for a text that is not a number, at most <paramref name="botMax"/>.</summary>
    public static int ParseBotNumber(string text, int botMax)
    {
        // A number too large for an int fails to parse as well, so it gives 0 and not botMax.
        int n = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        return n > botMax ? botMax : n;
    }
}
