using Vorka.Engine;

namespace Vorka.Game;

/// <summary>One saved state of a character in a level. A value: copies never share changes.</summary>
public record struct PlayerSaveData
{
    public string UID = "";
    public string ItemData = "";
    public string EquipData = "";
    /// <summary>List position of the item in hand; -1 (or any negative value) for nothing in hand.</summary>
    public int FPSItemIndex;
    public string PlayerName = "";
    public string CharacterKey = "";
    public string Position = "";
    public string LevelName = "";
    public byte Food;
    public byte Water;
    public byte Health;

    public PlayerSaveData() { }
}

/// <summary>A created character: its name and look under a generated key.</summary>
public record struct CharacterSaveData
{
    public string PlayerName = "";
    public string CharacterKey = "";
    public int CharacterIndex;

    public CharacterSaveData() { }

    public CharacterSaveData(string playerName, string characterKey, int characterIndex)
    {
        PlayerName = playerName;
        CharacterKey = characterKey;
        CharacterIndex = characterIndex;
    }
}

public record struct CreateResult(bool IsSuccess, string CharacterKey);

/// <summary>One entry of the character manager's table of characters to choose from.</summary>
public sealed record CharacterPreset
{
    public Template? CharacterPrefab { get; init; }
    /// <summary>The picture shown for the character.</summary>
    public object? Icon { get; init; }
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
}
