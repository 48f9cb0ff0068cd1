using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// A connection's record in the lobby: publishes the player's name, character and user id to everybody
/// and is one row of the lobby screen (name, "Ready" or "Waiting", and a remove button).
/// </summary>
public partial class PlayerLobby : LobbyMember
{
    /// <summary>Space between two rows of the lobby list.</summary>
    public const float RowSpacing = 3f;

    // Wire order after the base's slot and ready flag.
    private readonly SyncField<string> playerNameField = new("");
    private readonly SyncField<int> characterIndexField = new(0);
    private readonly SyncField<string> playerIDField = new("");
    private readonly SyncField<byte> playerTeamField = new(0);

    public UiButton? RemoveButton;
    public new UiText? Name;
    public UiText? Status;
    public bool IsReady;

    private bool localSetupDone;

    public PlayerLobby()
    {
        playerNameField.Hook = OnMyName;
        playerTeamField.Hook = OnMyTeam;
    }

    public string playerName { get => playerNameField.Value; set => playerNameField.Value = value ?? ""; }
    public int CharacterIndex { get => characterIndexField.Value; set => characterIndexField.Value = value; }
    public string PlayerID { get => playerIDField.Value; set => playerIDField.Value = value ?? ""; }
    public byte playerTeam { get => playerTeamField.Value; set => playerTeamField.Value = value; }

    private static GameNetwork? Network => Vorka.gameNetwork;

    // ------------------------------------------------------------------ notifications

    public override void OnEnterLobby()
    {
        if (World.FindByName("LobbyInstance") is { } parent && parent != Owner) Transform.SetParent(parent.Transform, false);
        base.OnEnterLobby();
        if (GameLobby.instance is { } lobby && lobby.Alive())
        {
            lobby.AddPlayer(this);
            lobby.DisplayDirectServerWarning(World.Net.IsServer && Network is { isMatchMaking: false });
        }
        if (IsOwner) SetupLocalPlayer();
        else SetupOtherPlayer();
        OnMyName(playerName);
        OnMyTeam(playerTeam);
    }

    protected override void OnOwnershipGained()
    {
        base.OnOwnershipGained();
        // At spawn the enter-lobby handler has already set the owner up.
        if (!localSetupDone) SetupLocalPlayer();
    }

    public override void OnReadyStateChanged(bool ready)
    {
        IsReady = ready;
        if (Status.Alive()) Status!.Text = ready ? "Ready" : "Waiting";
    }

    // ------------------------------------------------------------------ setup

    public void SetupLocalPlayer()
    {
        localSetupDone = true;
        OnPlayerSetup();
        if (World.Net.IsServer) SendReadyToBegin();
        if (Network is { IsDedicatedServer: true })
        {
            if (World.Net.IsServer && Vorka.dedicatedManager is { } dm)
            {
                Log.Info("adding player lobby");
                dm.CurrentPlayerLobby = this;
                CmdNameChanged("Server");
            }
            return;
        }
        if (GameLobby.instance is { } lobby && lobby.Alive())
        {
            if (lobby.playerListContentTransform.Alive() && Vorka.gameManager is { } gm)
                CmdUpdatePlayerInfo(NameText.ForPlayer(gm.UserName), Vorka.characterManager?.CharacterIndex ?? 0, gm.UserID);
            lobby.currentPlayerLobby = this;
        }
        CmdTeamChange();
    }

    public void SetupOtherPlayer()
    {
        if (RemoveButton.Alive())
        {
            RemoveButton!.Owner.SetActive(World.Net.IsServer);
            RemoveButton.Label = "Kick";
        }
        OnReadyStateChanged(ReadyToBegin.Value);
    }

    public void OnPlayerSetup()
    {
        if (!IsOwner || !RemoveButton.Alive()) return;
        // One player per connection: removing one's own row only makes sense with more local players.
        int localPlayers = World.Net.ClientConnection?.PlayerObject != null ? 1 : 0;
        RemoveButton!.Interactable = localPlayers > 1;
        RemoveButton.Label = "Leave";
    }

    public void OnMyName(string newName)
    {
        playerName = newName;
        if (Name.Alive()) Name!.Text = newName ?? "";
    }

    public void OnMyTeam(byte team) => playerTeam = team;

    public void OnReadyClicked() => SendReadyToBegin();

    public void OnRemovePlayerClick()
    {
        if (IsOwner) Network?.LeaveMatch();
        else if (World.Net.IsServer && World.Net.Connections.TryGetValue(OwnerConnectionId, out var conn)) Network?.KickPlayer(conn);
    }

    /// <summary>Places the row <paramref name="idx"/> rows below the top of the list.</summary>
    public void OnPlayerListChanged(int idx)
    {
        var rect = Owner.Get<UiRect>();
        if (rect == null) return;
        rect.Offset = new Vector2(rect.Offset.X, idx * (rect.Size.Y + RowSpacing));
    }

    protected override void OnDestroyed()
    {
        if (GameLobby.instance is { } lobby && lobby.Alive()) lobby.RemovePlayer(this);
        base.OnDestroyed();
    }

    // ------------------------------------------------------------------ network calls

    public void CmdTeamChange()
    {
        if (SendCmdTeamChange()) return;
        playerTeam = 0;
    }

    public void CmdNameChanged(string name)
    {
        if (SendCmdNameChanged(name)) return;
        // Only the server's own record may call itself "Server".
        if (NameText.NameProblem(name, mayBeReserved: CallerConnectionId <= 0) is { } problem)
        {
            Refuse(nameof(CmdNameChanged), problem);
            return;
        }
        playerName = name;
        if (Name.Alive()) Name!.Text = playerName;
    }

    /// <summary>
    /// The owner publishes who it is. The user id is bound to the sending connection for the match
    /// (another connection's id, an empty one, or a second id for this connection is refused), and the
    /// connection counts as identified from here on.
    /// </summary>
    public void CmdUpdatePlayerInfo(string name, int characterIndex, string playerID)
    {
        if (SendCmdUpdatePlayerInfo(name, characterIndex, playerID)) return;
        const string kind = nameof(CmdUpdatePlayerInfo);
        var presets = Vorka.characterManager?.CharacterPresets;
        string? problem = NameText.NameProblem(name, mayBeReserved: CallerConnectionId <= 0)
            ?? (presets != null && (characterIndex < 0 || characterIndex >= presets.Length) ? $"character {characterIndex} does not exist" : null);
        if (problem != null)
        {
            Refuse(kind, problem);
            return;
        }
        if (World.Net.Connections.TryGetValue(CallerConnectionId < 0 ? OwnerConnectionId : CallerConnectionId, out var conn)
            && Network is { } net && !net.BindUser(conn, playerID, kind)) return;
        playerName = name;
        if (Name.Alive()) Name!.Text = playerName;
        CharacterIndex = characterIndex;
        PlayerID = playerID;
    }

    private void Refuse(string kind, string problem)
    {
        int caller = CallerConnectionId < 0 ? OwnerConnectionId : CallerConnectionId;
        World.Net.Refuse(kind, $"Refused {kind} from connection {caller}: {problem}.", caller);
    }

    public void RpcUpdateCountdown(int countdown)
    {
        if (SendRpcUpdateCountdown(countdown)) return;
        Vorka.Hud?.ShowProcessPopup(true);
    }

    public void RpcUpdatePlayerLobby()
    {
        if (SendRpcUpdatePlayerLobby()) return;
        OnPlayerSetup();
    }
}
