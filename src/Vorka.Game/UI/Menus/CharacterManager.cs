using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The table of character templates and the selected character. Selecting a character writes its name
/// and key into the profile; the lobby and spawn requests send them with <see cref="CharacterIndex"/>,
/// so the look chosen here is the template every peer builds for the player.
/// </summary>
public class CharacterManager : Component
{
    /// <summary>Template index of the selected character, kept within the table.</summary>
    public int CharacterIndex;
    public CharacterPreset[] CharacterPresets = Array.Empty<CharacterPreset>();
    /// <summary>The character being made: only its template index is chosen before it is created.</summary>
    public CharacterSaveData characterCreate;
    public CharacterSaveData SelectedCharacter;
    /// <summary>The template of the selected character.</summary>
    public Template? CharacterSelected;

    /// <summary>Longest character name: what the server takes for a player's name.</summary>
    public const int MaxNameLength = NameText.MaxNameLength;

    /// <summary>
    /// Why a name cannot be a character's, as the player is told, or null when it can. The name is
    /// judged trimmed: 1 to 16 characters, none of the separators of the game's texts (",", "|", "^"),
    /// no markup ("&lt;", "&gt;"), no control or invisible format characters, and not the server's own name
    /// (the server would refuse to let the character play).
    /// </summary>
    public static string? NameProblem(string? name)
    {
        string text = (name ?? "").Trim();
        if (text.Length == 0) return "Type a name for the character.";
        if (text.Length > MaxNameLength) return $"A name has at most {MaxNameLength} characters.";
        foreach (char c in text)
        {
            if (c is ',' or '|' or '^' or '<' or '>') return $"A name cannot contain \"{c}\".";
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return "A name cannot contain control characters.";
        }
        if (string.Equals(text, NameText.ReservedName, StringComparison.OrdinalIgnoreCase)) return $"\"{text}\" is the server's name.";
        return null;
    }

    /// <summary>Creates a character with this name (trimmed) and puts it into the profile; false when refused.</summary>
    public bool CreateCharacter(string characterName) => CreateCharacter(characterName, out _);

    /// <summary>As <see cref="CreateCharacter(string)"/>, telling why a refused name was refused.</summary>
    public bool CreateCharacter(string characterName, out string? problem)
    {
        problem = NameProblem(characterName);
        if (problem != null || Vorka.gameManager is not { } gm) return false;
        string name = characterName.Trim();
        var result = SaveNewCharacter(name);
        if (!result.IsSuccess)
        {
            problem = "The character could not be stored.";
            return false;
        }
        gm.UserName = name;
        gm.CharacterKey = result.CharacterKey;
        return true;
    }

    /// <summary>Stores a new character with the template index chosen for it.</summary>
    public CreateResult SaveNewCharacter(string characterName)
    {
        if (string.IsNullOrEmpty(characterName) || Vorka.gameManager == null || Vorka.playerSave is not { } save)
            return new CreateResult(false, "");
        characterCreate.PlayerName = characterName;
        return save.CreateCharacter(characterCreate);
    }

    public void SelectCreateCharacter(int index) => characterCreate = new CharacterSaveData("", "", index);

    public void SetupCharacter(CharacterSaveData character)
    {
        SelectedCharacter = character;
        CharacterIndex = character.CharacterIndex;
        ApplyToProfile();
    }

    public void SetCharacter()
    {
        CharacterIndex = SelectedCharacter.CharacterIndex;
        ApplyToProfile();
    }

    private void ApplyToProfile()
    {
        if (CharacterPresets.Length == 0) return;
        CharacterIndex = Math.Clamp(CharacterIndex, 0, CharacterPresets.Length - 1);
        if (Vorka.gameManager is not { } gm) return;
        gm.UserName = SelectedCharacter.PlayerName ?? "";
        gm.CharacterKey = SelectedCharacter.CharacterKey ?? "";
        CharacterSelected = CharacterPresets[CharacterIndex].CharacterPrefab;
    }

    /// <summary>Deletes the stored character and its saved states.</summary>
    public void RemoveCharacter(CharacterSaveData character) => Vorka.playerSave?.RemoveCharacter(character);
}
