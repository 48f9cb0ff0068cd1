namespace Vorka.Game;

// The saved state of a player's character, on the peer that keeps the saves.
public partial class CharacterSystem
{
    /// <summary>
    /// Server: forgets the saved state this character was made from, so a dead player does not come
    /// back with what it carried when it died.
    /// </summary>
    public void RemoveCharacterData()
    {
        if (!IsServerPeer) return;
        Vorka.playerSave?.DeleteSave(UserID, CharacterKey, UserName);
    }
}
