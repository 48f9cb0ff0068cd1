using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

// The saved state of a player's character: kept in the owner's own store, or on the host, which keeps
// every player's saves in its store. The host stores and hands out only the saves of the character a
// connection plays.
public partial class CharacterSystem : ISaveCharacter
{
    /// <summary>Saves and save requests a client may send per second, and as many after a pause.</summary>
    public float SavesPerSecond = 1f;
    public int SaveBurst = 3;

    private Allowance saveBudget, loadBudget;

    // ------------------------------------------------------------------ what the save store reads

    Vector3 ISaveCharacter.WorldPosition => Transform.Position;

    byte ISaveCharacter.HPmax => HPmax;

    void ISaveCharacter.MoveTo(Vector3 position) => PlaceAt(position);

    ISaveInventory? ISaveCharacter.SaveInventory => inventory.Live();

    ISaveSurvivalNeeds? ISaveCharacter.SaveSurvivalNeeds => Get<ISaveSurvivalNeeds>();

    /// <summary>Puts the character at a point at once, motor and all; on the server its record starts there.</summary>
    private void PlaceAt(Vector3 position)
    {
        if (controller != null && controller.IsActiveAndEnabled) controller.Warp(position);
        else Transform.Position = position;
        previousPosition = position;
        if (Motor != null)
        {
            Motor.movement.velocity = Vector3.Zero;
            Motor.movement.frameVelocity = Vector3.Zero;
        }
        if (IsServerPeer)
        {
            positionSync = position;
            StartTrust(position);
        }
    }

    /// <summary>The key this character's state is saved under in the active scene.</summary>
    public string SaveKey() => PlayerSave.Keys.Save(UserID, World.Scenes.ActiveSceneName, CharacterKey, UserName);

    // ------------------------------------------------------------------ saving and loading

    /// <summary>Saves the character's state, in this peer's own store or on the host.</summary>
    public void SaveCharacterData(bool saveToHost)
    {
        if (Vorka.playerSave is not { } store) return;
        string text = store.GetPlayerSaveToText(this);
        if (saveToHost) CmdSaveCharacterData(text);
        else store.SaveToLocal(text);
    }

    /// <summary>The owner loads its character's saved state, from its own store or from the host.</summary>
    public void LoadCharacterData(bool saveToHost)
    {
        if (!IsLocalPlayer) return;
        string key = SaveKey();
        if (saveToHost) CmdGetSaveData(key);
        else if (Vorka.playerSave is { } store) store.ReceiveDataAndApply(store.GetDataFromLocal(key), this);
    }

    /// <summary>
    /// Server: stores the owner's save text on the host. Only a text of this character's own user (the
    /// id the server bound to the connection), character key and name is stored; a text of anybody
    /// else, or one that cannot be read, stores nothing. Where the character stands, its hit points and
    /// its items are stored as the server has them.
    /// </summary>
    public void CmdSaveCharacterData(string savedata)
    {
        if (SendCmdSaveCharacterData(savedata)) return;
        if (Vorka.playerSave is not { } store) return;
        const string kind = nameof(CmdSaveCharacterData);
        bool remote = CalledByRemoteClient;
        int caller = CallerConnectionId;
        if (remote && !saveBudget.TryTake(1f, SavesPerSecond, Math.Max(1, SaveBurst), Clock.TimeExact))
        {
            Refuse(kind, caller, "more saves than it may send");
            return;
        }
        if (!PlayerSave.TryGetSaveDataFromText(savedata, out var data))
        {
            if (remote) Refuse(kind, caller, $"a save text of {savedata?.Length ?? 0} characters that cannot be read");
            return;
        }
        string? why = string.IsNullOrEmpty(UserID) ? "the character has no user"
            : data.UID != UserID || (remote && data.UID != BoundUserOf(caller)) ? $"the save of user '{Shorten(data.UID)}'"
            : data.CharacterKey != CharacterKey ? $"the save of character '{Shorten(data.CharacterKey)}'"
            : null;
        if (why != null)
        {
            if (remote) Refuse(kind, caller, why);
            else Log.Warning($"Save of '{Owner.Name}' not stored: {why}.");
            return;
        }
        // Stored under the name the server has for the character, which is the name its loading asks
        // for: a client cannot fill the store with saves under names of its choosing.
        data.PlayerName = UserName;
        if (remote)
        {
            // What the server knows itself it keeps as it knows it: a client's text cannot move the
            // character, heal it or fill its bag the next time it loads.
            data.Position = PlayerSave.PositionText(TrustedPosition);
            data.Health = HP;
            if (Items is { } inv)
            {
                data.ItemData = inv.GetItemDataText();
                data.EquipData = inv.GenStickerTextData();
            }
        }
        store.WriteData(data);
    }

    /// <summary>
    /// Server: answers the owner with its character's state as the host stored it. Only this
    /// character's own save key is answered; a request for any other key, or from a character without
    /// a user, gets no answer.
    /// </summary>
    public void CmdGetSaveData(string hasKey)
    {
        if (SendCmdGetSaveData(hasKey)) return;
        const string kind = nameof(CmdGetSaveData);
        bool remote = CalledByRemoteClient;
        int caller = CallerConnectionId;
        if (remote && !loadBudget.TryTake(1f, SavesPerSecond, Math.Max(1, SaveBurst), Clock.TimeExact))
        {
            Refuse(kind, caller, "more save requests than it may send");
            return;
        }
        if (string.IsNullOrEmpty(UserID)) return;
        if (hasKey != SaveKey() || (remote && UserID != BoundUserOf(caller)))
        {
            if (remote) Refuse(kind, caller, $"the save under '{Shorten(hasKey)}', which is not its own");
            return;
        }
        if (Vorka.playerSave is not { } store) return;
        string data = store.GetDataFromServer(hasKey);
        // The state was stored from the server's own record, so the server takes it back first: the
        // character stands where it was saved (or the owner's next transform would be judged a leap
        // across the map), with its hit points and its items in the record. The owner then applies
        // the same state to its copy; on the host that copy is this one.
        if (remote && PlayerSave.TryGetSaveDataFromText(data, out var state)) store.ApplyPlayerData(state, this);
        if (OwnerConnectionId >= 0) TargetGetData(OwnerConnectionId, data);
    }

    /// <summary>The owner: applies the state the host kept for this character.</summary>
    public void TargetGetData(int target, string data)
    {
        if (SendTargetGetData(target, data)) return;
        Vorka.playerSave?.ReceiveDataAndApply(data ?? "", this);
    }

    /// <summary>
    /// Server: forgets the saved state this character was made from, so a dead player does not come
    /// back with what it carried when it died.
    /// </summary>
    public void RemoveCharacterData()
    {
        if (!IsServerPeer) return;
        Vorka.playerSave?.DeleteSave(UserID, CharacterKey, UserName);
    }

    /// <summary>The user id the server bound to a connection; empty when it has bound none.</summary>
    private string BoundUserOf(int connection) =>
        World.Net.Connections.TryGetValue(connection, out var conn) ? GameNetwork.SeatOf(conn).UserID : "";

    private static string Shorten(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Length <= 40 ? text : text[..40] + "...";
}
