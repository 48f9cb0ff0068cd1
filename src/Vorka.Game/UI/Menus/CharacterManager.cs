using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The table of character templates and the selected one.</summary>
public class CharacterManager : Component
{
    /// <summary>Template index of the selected character, kept within the table.</summary>
    public int CharacterIndex;
    public CharacterPreset[] CharacterPresets = Array.Empty<CharacterPreset>();
    public CharacterSaveData characterCreate;
    public CharacterSaveData SelectedCharacter;
    public Template? CharacterSelected;
}
