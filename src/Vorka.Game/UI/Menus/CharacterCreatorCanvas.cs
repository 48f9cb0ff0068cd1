using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The character page of the main menu: the saved characters (each with play and delete), the one
/// shown standing in the scene as a turning figure, a new character's name and look, and a change of
/// the shown character's look. Rows and buttons name a character by its key, so a list redrawn in
/// between never makes them act on another character.
/// </summary>
public class CharacterCreatorCanvas : Component
{
    /// <summary>Row template of the list; it carries a <see cref="CharacterBadge"/>.</summary>
    public Template? CharacterBadgePrefab;
    /// <summary>The container of the list's rows.</summary>
    public SceneObject? Canvas;
    public CharacterSaveData[]? Characters;
    public Vector2 scrollPosition;
    public int indexCharacter;
    /// <summary>Where the figure stands; it turns slowly.</summary>
    public Transform? previewSpot;
    public ItemDataPackage[] ItemsPreview = Array.Empty<ItemDataPackage>();
    public SceneObject? characterPreviewer;
    public CharacterSaveData characterLoaded;

    /// <summary>The name field of the new character.</summary>
    public UiInputField? NameInput;
    /// <summary>Tells why a name was refused.</summary>
    public UiText? Message;
    /// <summary>The shown character's name and look.</summary>
    public UiText? ShownName;

    public const string IndexKey = PlayerSave.Keys.IndexCreateCharacter;

    protected override void OnFirstFrame()
    {
        Setup();
        // A game started before the menu's first frame (from the command line, with its own name for
        // the run) keeps the profile it started with; the list is shown all the same.
        LoadCharacters(applyProfile: !World.Net.IsServer && !World.Net.IsClientActive);
    }

    public void Setup()
    {
        ClearCanvas();
        indexCharacter = World.Settings?.GetInt(IndexKey) ?? 0;
    }

    public void ClearCanvas()
    {
        if (!Canvas.Alive()) return;
        foreach (var child in Canvas!.Transform.Children.ToArray()) World.Destroy(child.Owner);
    }

    /// <summary>
    /// Reads the stored characters and shows the chosen one: the character picked last (by its key),
    /// else the one at the stored index, else the first. Without characters the page stays on making one.
    /// </summary>
    public void LoadCharacters() => LoadCharacters(applyProfile: true);

    private void LoadCharacters(bool applyProfile)
    {
        if (Vorka.playerSave is not { } save) return;
        Characters = save.LoadAllCharacters();
        if (Characters.Length == 0)
        {
            characterLoaded = default;
            if (characterPreviewer.Alive()) World.Destroy(characterPreviewer!);
            characterPreviewer = null;
            DrawCharactersToCanvas();
            ShowLoaded();
            return;
        }
        string picked = World.Settings?.GetString(PlayerSave.Keys.SelectedCharacter) ?? "";
        int byKey = Array.FindIndex(Characters, c => c.CharacterKey == picked);
        indexCharacter = byKey >= 0 ? byKey : Math.Clamp(indexCharacter, 0, Characters.Length - 1);
        characterLoaded = Characters[indexCharacter];
        if (Vorka.characterManager is { } manager)
        {
            if (applyProfile) manager.SetupCharacter(characterLoaded);
            var presets = manager.CharacterPresets;
            if (presets.Length > 0 && presets[Math.Clamp(characterLoaded.CharacterIndex, 0, presets.Length - 1)].CharacterPrefab is { } look)
                ShowPreview(look);
        }
        DrawCharactersToCanvas();
        ShowLoaded();
    }

    private void ShowLoaded()
    {
        // The look buttons of the shown character mark the look it wears.
        foreach (var strip in World.FindComponents<GUICharacterPresetLoader>(includeInactive: true))
            if (strip.ChangeCharacter) strip.Highlight(string.IsNullOrEmpty(characterLoaded.CharacterKey) ? -1 : characterLoaded.CharacterIndex);
        if (!ShownName.Alive()) return;
        if (string.IsNullOrEmpty(characterLoaded.CharacterKey))
        {
            ShownName!.Text = "No character yet";
            return;
        }
        var presets = Vorka.characterManager?.CharacterPresets;
        string look = presets != null && characterLoaded.CharacterIndex >= 0 && characterLoaded.CharacterIndex < presets.Length
            ? presets[characterLoaded.CharacterIndex].Name : "";
        ShownName!.Text = look.Length > 0 ? characterLoaded.PlayerName + "  ·  " + look : characterLoaded.PlayerName;
    }

    /// <summary>
    /// Stands a local copy of the template at the preview spot, switched off: it takes no input, runs
    /// no motor or rules, and its first-person view stays hidden, so only its look shows.
    /// </summary>
    public void ShowPreview(Template template)
    {
        if (characterPreviewer.Alive()) World.Destroy(characterPreviewer!);
        characterPreviewer = null;
        if (previewSpot == null || !previewSpot.Owner.Alive()) return;
        var copy = Create(template, previewSpot!.Position, previewSpot.Rotation, previewSpot.Owner);
        copy.Name = "CharacterPreview";
        Off<CharacterMotor>(copy);
        Off<CharacterSystem>(copy);
        if (copy.Get<CharacterInventory>() is { } inventory)
        {
            inventory.EquipStarter = false;
            inventory.StarterItems = ItemsPreview;
            inventory.SetupStarterItem();
        }
        Off<CharacterAnimation>(copy);
        Off<CharacterFootStep>(copy);
        Off<CharacterDriver>(copy);
        Off<FPSController>(copy);
        Off<CharacterItemDroper>(copy);
        if (copy.Get<PlayerView>() is { } view)
        {
            if (view.FPSCamera.Alive()) view.FPSCamera!.SetActive(false);
            view.Enabled = false;
        }
        characterPreviewer = copy;
    }

    private static void Off<T>(SceneObject o) where T : Component
    {
        foreach (var c in o.GetAll<T>()) c.Enabled = false;
    }

    /// <summary>One row per stored character, stacked from the top of the list.</summary>
    public void DrawCharactersToCanvas()
    {
        if (!Canvas.Alive() || CharacterBadgePrefab == null || Characters == null) return;
        ClearCanvas();
        var presets = Vorka.characterManager?.CharacterPresets;
        for (int i = 0; i < Characters.Length; i++)
        {
            var c = Characters[i];
            var row = Create(CharacterBadgePrefab, Vector3.Zero, Quaternion.Identity, Canvas);
            row.Name = c.PlayerName;
            var badge = row.Get<CharacterBadge>() ?? row.Add<CharacterBadge>();
            badge.Index = i;
            badge.CharacterData = c;
            badge.Screen = this;
            badge.Show(presets != null && c.CharacterIndex >= 0 && c.CharacterIndex < presets.Length ? presets[c.CharacterIndex] : null,
                c.CharacterKey == characterLoaded.CharacterKey);
        }
    }

    /// <summary>Makes a character with the name typed and the look chosen; a refused name is said why.</summary>
    public void CreateCharacter(UiInputField? textName)
    {
        if (Vorka.characterManager is not { } manager || !textName.Alive()) return;
        if (!manager.CreateCharacter(textName!.Text, out var problem))
        {
            Say(problem ?? "");
            return;
        }
        Say("");
        // The new character is the one picked to play.
        World.Settings?.SetString(PlayerSave.Keys.SelectedCharacter, Vorka.gameManager?.CharacterKey ?? "");
        textName.Text = "";
        Setup();
        LoadCharacters();
        Menu?.OpenPanelByNameNoPreviousSave(Content.MainMenuContent.CharacterPage);
    }

    /// <summary>Picks the stored character of this key to play, and keeps the choice for the next start.</summary>
    public void SelectCharacter(string characterKey)
    {
        if (Vorka.playerSave is not { } save || Vorka.characterManager is not { } manager) return;
        var character = save.LoadCharacter(characterKey);
        if (string.IsNullOrEmpty(character.CharacterKey)) return;
        World.Settings?.SetString(PlayerSave.Keys.SelectedCharacter, character.CharacterKey);
        manager.SetupCharacter(character);
        LoadCharacters();
        var menu = Menu;
        if (menu == null) return;
        if (menu.FindPanel("EnterWorld") != null) menu.OpenPanelByName("EnterWorld");
        else menu.OpenPanelByName("Home");
    }

    public void SetCharacter() => Vorka.characterManager?.SetCharacter();

    /// <summary>A fresh start on a new character: no name, no message, the first look.</summary>
    public void StartNew()
    {
        if (NameInput.Alive()) NameInput!.Text = "";
        Say("");
        SelectCreateCharacter(0);
        foreach (var strip in World.FindComponents<GUICharacterPresetLoader>(includeInactive: true))
            if (!strip.ChangeCharacter) strip.Highlight(0);
    }

    /// <summary>The look a new character gets; the figure shows it at once.</summary>
    public void SelectCreateCharacter(int index)
    {
        if (Vorka.characterManager is not { } manager) return;
        manager.SelectCreateCharacter(index);
        if (index >= 0 && index < manager.CharacterPresets.Length && manager.CharacterPresets[index].CharacterPrefab is { } t) ShowPreview(t);
    }

    /// <summary>Gives the shown character another look; a character no longer stored is left alone.</summary>
    public void ChangeCharacter(int index)
    {
        if (Vorka.playerSave is not { } save || string.IsNullOrEmpty(characterLoaded.CharacterKey)) return;
        if (Vorka.characterManager is { CharacterPresets.Length: > 0 } manager && (index < 0 || index >= manager.CharacterPresets.Length)) return;
        var changed = characterLoaded;
        changed.CharacterIndex = index;
        if (!save.UpdateCharacter(changed)) return;
        ClearCanvas();
        LoadCharacters();
    }

    /// <summary>Deletes the stored character of this key, with its saved states.</summary>
    public void RemoveCharacter(string characterKey)
    {
        if (Vorka.playerSave is not { } save) return;
        var character = save.LoadCharacter(characterKey);
        if (string.IsNullOrEmpty(character.CharacterKey)) return;
        Vorka.characterManager?.RemoveCharacter(character);
        if (World.Settings is { } store && store.GetString(PlayerSave.Keys.SelectedCharacter) == characterKey) store.DeleteKey(PlayerSave.Keys.SelectedCharacter);
        LoadCharacters();
        // The profile no longer plays a deleted character.
        if (Characters is { Length: 0 } && Vorka.gameManager is { } gm && gm.CharacterKey == characterKey)
        {
            gm.CharacterKey = "";
            if (Vorka.characterManager is { } manager) manager.SelectedCharacter = default;
        }
    }

    private void Say(string text)
    {
        if (Message.Alive()) Message!.Text = text;
    }

    private MainMenuManager? Menu => MainMenuManager.menu ?? World.FindComponent<MainMenuManager>(includeInactive: true);
}

/// <summary>One saved character in the list: its picture and name, play and delete.</summary>
public class CharacterBadge : Component
{
    public CharacterSaveData CharacterData;
    public int Index;
    public UiPicture? GUIImage;
    public UiText? PlayerName;
    public UiText? LookName;
    public UiPicture? Background;
    public CharacterCreatorCanvas? Screen;

    public static readonly Raylib_cs.Color Shown = new(255, 214, 120, 70);
    public static readonly Raylib_cs.Color Plain = new(255, 255, 255, 16);

    public void Show(CharacterPreset? preset, bool shown)
    {
        if (GUIImage.Alive())
        {
            GUIImage!.Texture = preset?.Icon as Texture;
            GUIImage.Owner.SetActive(GUIImage.Texture != null);
        }
        if (PlayerName.Alive()) PlayerName!.Text = CharacterData.PlayerName ?? "";
        if (LookName.Alive()) LookName!.Text = preset?.Name ?? "";
        if (Background.Alive()) Background!.Color = shown ? Shown : Plain;
    }

    /// <summary>Deletes this row's character, named by its key.</summary>
    public void Remove() => Screen?.RemoveCharacter(CharacterData.CharacterKey);

    /// <summary>Plays this row's character.</summary>
    public void Select()
    {
        if (!string.IsNullOrEmpty(CharacterData.PlayerName)) Screen?.SelectCharacter(CharacterData.CharacterKey);
    }
}

/// <summary>Reloads the character list whenever its page opens.</summary>
public class CharactersBadgesRefresher : Component
{
    public CharacterCreatorCanvas? Screen;

    protected override void OnEnabled()
    {
        var screen = Screen ?? World.FindComponent<CharacterCreatorCanvas>(includeInactive: true);
        // Before the screen's own first frame there is nothing to refresh.
        if (screen != null && screen.Characters != null) screen.LoadCharacters();
    }
}

/// <summary>
/// A strip of buttons, one per character template: for a new character (its look) or, with
/// <see cref="ChangeCharacter"/>, for the shown character (a new look). A short strip is centred.
/// </summary>
public class GUICharacterPresetLoader : Component
{
    public Template? CharacterPresetPrefab;
    public SceneObject? Canvas;
    public UiRect? View;
    public UiText? Description;
    public bool ChangeCharacter;
    public CharacterCreatorCanvas? Screen;

    protected override void OnFirstFrame() => Draw();

    public void Draw()
    {
        if (!Canvas.Alive() || CharacterPresetPrefab == null || !View.Alive() || Vorka.characterManager is not { } manager) return;
        ClearCanvas();
        var presets = manager.CharacterPresets;
        var rect = Canvas!.Get<UiRect>() ?? Canvas.Add<UiRect>();
        float w = 0;
        var made = new List<(UiRect rect, float w)>();
        for (int i = 0; i < presets.Length; i++)
        {
            var o = Create(CharacterPresetPrefab, Vector3.Zero, Quaternion.Identity, Canvas);
            o.Name = presets[i].Name;
            var button = o.Get<GUICharacterPreset>() ?? o.Add<GUICharacterPreset>();
            button.Fill(presets[i], i, ChangeCharacter, this);
            var r = o.Get<UiRect>() ?? o.Add<UiRect>();
            w = r.Size.X;
            made.Add((r, w));
        }
        float total = (w + 5) * presets.Length;
        float viewWidth = View!.Size.X;
        float margin = total < viewWidth ? (viewWidth - total) * 0.5f : 0f;
        for (int i = 0; i < made.Count; i++)
        {
            var r = made[i].rect;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.Offset = new Vector2(margin + i * (w + 5) + w * 0.5f, 5);
        }
        rect.Size = new Vector2(2 * margin + total, rect.Size.Y);
        Highlight(ChangeCharacter ? (Screen?.characterLoaded.CharacterIndex ?? -1) : manager.characterCreate.CharacterIndex);
    }

    public static readonly Raylib_cs.Color Chosen = new(150, 118, 52, 240);
    public static readonly Raylib_cs.Color NotChosen = new(60, 66, 80, 230);
    public static readonly Raylib_cs.Color ChosenHover = new(178, 142, 66, 245);
    public static readonly Raylib_cs.Color Hover = new(80, 88, 108, 240);

    /// <summary>Marks the button of the look in use.</summary>
    public void Highlight(int index)
    {
        if (!Canvas.Alive()) return;
        foreach (var child in Canvas!.Transform.Children)
            if (child.Owner.Get<GUICharacterPreset>() is { Button: { } b } p)
            {
                b.NormalColor = p.Index == index ? Chosen : NotChosen;
                b.HoverColor = p.Index == index ? ChosenHover : Hover;
            }
    }

    public void ClearCanvas()
    {
        if (!Canvas.Alive()) return;
        foreach (var child in Canvas!.Transform.Children.ToArray()) World.Destroy(child.Owner);
    }
}

/// <summary>One template's button: its picture and name; the pointer over it shows its description.</summary>
public class GUICharacterPreset : Component
{
    public UiPicture? GUIImage;
    public new UiText? Name;
    public string Description = "";
    public int Index;
    public bool changeCharacter;
    public GUICharacterPresetLoader? Loader;
    public UiButton? Button;

    public void Fill(CharacterPreset preset, int index, bool change, GUICharacterPresetLoader loader)
    {
        Index = index;
        changeCharacter = change;
        Loader = loader;
        Description = preset.Description ?? "";
        if (GUIImage.Alive()) GUIImage!.Texture = preset.Icon as Texture;
        if (Name.Alive()) Name!.Text = preset.Name ?? "";
    }

    public void Select()
    {
        var screen = Loader?.Screen ?? World.FindComponent<CharacterCreatorCanvas>(includeInactive: true);
        if (!changeCharacter)
        {
            screen?.SelectCreateCharacter(Index);
            Loader?.Highlight(Index);
            return;
        }
        screen?.ChangeCharacter(Index);
        Loader?.Highlight(screen?.characterLoaded.CharacterIndex ?? Index);
    }

    public void Hover()
    {
        var loader = Loader ?? World.FindComponent<GUICharacterPresetLoader>();
        if (loader?.Description.Alive() == true) loader.Description!.Text = Description;
    }
}
