using System.Numerics;

namespace Vorka.Game;

// What the save store needs from a character and the parts it carries. The character, its
// inventory and its survival needs implement these (explicitly where their own members carry the
// same names), so the store never depends on how they are built.

/// <summary>A character as the save store reads and restores it.</summary>
public interface ISaveCharacter
{
    /// <summary>Key of the saved character this one was made from.</summary>
    string CharacterKey { get; }

    Vector3 WorldPosition { get; }

    /// <summary>Places the character at a world position (a teleport, not a move through the world).</summary>
    void MoveTo(Vector3 position);

    /// <summary>Hit points; setting goes through the synchronised setter.</summary>
    byte HP { get; set; }

    byte HPmax { get; }

    /// <summary>The character's inventory, or null when it has none.</summary>
    ISaveInventory? SaveInventory { get; }

    /// <summary>The character's hunger and thirst, or null when it has none.</summary>
    ISaveSurvivalNeeds? SaveSurvivalNeeds { get; }
}

/// <summary>The inventory as the save store writes and reloads it.</summary>
public interface ISaveInventory
{
    /// <summary>The inventory text.</summary>
    string GetItemDataText();

    /// <summary>The equipment text.</summary>
    string GenStickerTextData();

    /// <summary>List position of the item in hand; -1 when the hands are empty (never 0 for that).</summary>
    int InHandItemIndex { get; }

    /// <summary>Number of entries in the item list.</summary>
    int ItemCount { get; }

    /// <summary>Empties the inventory and gives the starter items.</summary>
    void SetupStarterItem();

    /// <summary>Replaces the content with what the inventory text lists.</summary>
    void SetItemsFromText(string text);

    /// <summary>Takes the equipment text as its own and sends it to the server.</summary>
    void UpdateStickerToServer(string text);

    /// <summary>Equips the entry at a list position and takes it in hand.</summary>
    void EquipItemAtIndex(int index);
}

/// <summary>Hunger and thirst as the save store reads and restores them.</summary>
public interface ISaveSurvivalNeeds
{
    byte Hungry { get; set; }
    byte HungryMax { get; }
    byte Water { get; set; }
    byte WaterMax { get; }
}
