using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Storage;

namespace Vorka.Game;

/// <summary>
/// The local save store: the user id of this installation, the created characters, and one saved
/// state per user, level, character and user name, all kept in the world's stored settings. It also
/// turns a saved state into the one-line save text that travels between a character and the host.
/// Without stored settings every read yields empty values and every write is dropped.
/// </summary>
public class PlayerSave : Component
{
    /// <summary>The stored keys. Their texts are part of the stored format and never change.</summary>
    public static class Keys
    {
        public const string UID = "UID";
        public const string UserName = "user_name";
        public const string Players = "PLAYERS";
        public const string Characters = "CHARACTERS";
        public const string StartScene = "StartScene";
        public const string IndexCreateCharacter = "INDEX_CRE_CHAR";
        /// <summary>The key of the character picked to play, kept across runs (a list position would go stale).</summary>
        public const string SelectedCharacter = "SELECTED_CHARACTER";
        public const string NoAds = "NOADS";

        public static string CharacterName(string key) => "CHARACTER_" + key;
        public static string CharacterIndex(string key) => "CharacterIndex_" + key;

        /// <summary>
        /// The save key of one state: user id, scene, character key and user name joined by "_". A "_"
        /// or "%" inside a part is written as "%5F" or "%25", so that no two different states share a
        /// key ("K_a" + "b" and "K" + "a_b" once both gave "K_a_b"). Parts without either character,
        /// which is every generated id and most names, give the same key as older builds wrote.
        /// </summary>
        public static string Save(string uid, string sceneName, string characterKey, string playerName) =>
            SavePart(uid) + "_" + SavePart(sceneName) + "_" + SavePart(characterKey) + "_" + SavePart(playerName);

        /// <summary>The save key as builds before the escaping wrote it: the parts joined as they are.</summary>
        public static string LegacySave(string uid, string sceneName, string characterKey, string playerName) =>
            uid + "_" + sceneName + "_" + characterKey + "_" + playerName;

        private static string SavePart(string? part)
        {
            part ??= "";
            if (part.AsSpan().IndexOfAny('_', '%') < 0) return part;
            return part.Replace("%", "%25").Replace("_", "%5F");
        }

        /// <summary>Reads a save key back into its four parts; false for anything <see cref="Save"/> cannot have built.</summary>
        public static bool TrySplitSave(string save, out string uid, out string sceneName, out string characterKey, out string playerName)
        {
            uid = sceneName = characterKey = playerName = "";
            var parts = save.Split('_');
            if (parts.Length != 4) return false;
            var plain = new string[4];
            for (int i = 0; i < 4; i++)
                if (!TryUnescape(parts[i], out plain[i])) return false;
            (uid, sceneName, characterKey, playerName) = (plain[0], plain[1], plain[2], plain[3]);
            return true;
        }

        private static bool TryUnescape(string part, out string plain)
        {
            plain = part;
            if (part.IndexOf('%') < 0) return true;
            var sb = new System.Text.StringBuilder(part.Length);
            for (int i = 0; i < part.Length; i++)
            {
                if (part[i] != '%') { sb.Append(part[i]); continue; }
                if (string.CompareOrdinal(part, i, "%25", 0, 3) == 0) sb.Append('%');
                else if (string.CompareOrdinal(part, i, "%5F", 0, 3) == 0) sb.Append('_');
                else return false;
                i += 2;
            }
            plain = sb.ToString();
            return true;
        }

        // The first five end with "_", the other six run straight into the save key.
        public static string Player(string save) => "PLAYER_" + save;
        public static string Name(string save) => "NAME_" + save;
        public static string CharacterKey(string save) => "CHARACTERKEY_" + save;
        public static string Item(string save) => "ITEM_" + save;
        public static string Equip(string save) => "EQUIP_" + save;
        public static string FPSIndex(string save) => "FPSINDEX" + save;
        public static string Position(string save) => "POS" + save;
        public static string LevelName(string save) => "LEVELNAME" + save;
        public static string Food(string save) => "FOOD" + save;
        public static string Water(string save) => "WATER" + save;
        public static string Health(string save) => "HEALTH" + save;
    }

    /// <summary>Number of "^"-separated fields in a save text.</summary>
    public const int SaveTextFields = 11;

    /// <summary>Recorded for the item in hand when the hands are empty.</summary>
    public const int NothingInHand = -1;

    // Length limits of the save text's fields. A save text arrives from other peers, and what it holds
    // is stored and sent on again, so nothing unbounded may pass. The limits leave ample room for what
    // the game writes, and their sum keeps a whole save text within one network string (65,535 bytes
    // of UTF-8, at most three per character).
    /// <summary>Longest user id, user name, character key, position text or level name.</summary>
    public const int MaxShortField = 64;
    /// <summary>Longest inventory text.</summary>
    public const int MaxItemData = 12_000;
    /// <summary>Longest equipment text.</summary>
    public const int MaxEquipData = 2_000;
    /// <summary>Longest number field (a 32-bit integer with its sign).</summary>
    public const int MaxNumberField = 11;
    /// <summary>Longest save text: every field at its limit and the ten separators.</summary>
    public const int MaxSaveText = 5 * MaxShortField + MaxItemData + MaxEquipData + 4 * MaxNumberField + (SaveTextFields - 1);

    private const char FieldSeparator = '^';
    private const long IdRange = 1L << 31;
    private static readonly DateTime IdEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    private SettingsStore? Store => World.Settings;
    private string ActiveScene => World.Scenes.ActiveSceneName;

    private GameManager? Manager
    {
        get
        {
            using (World.Enter()) return Vorka.gameManager;
        }
    }

    // ------------------------------------------------------------------ user id

    protected override void OnFirstFrame()
    {
        var gm = Vorka.gameManager;
        if (gm == null || !string.IsNullOrEmpty(gm.UserID)) return;
        Log.Info("UID is not assigned");
        gm.UserID = GetString(Keys.UID);
        if (string.IsNullOrEmpty(gm.UserID))
        {
            gm.UserID = GetUniqueID();
            Store?.SetString(Keys.UID, gm.UserID);
            Log.Info("UID is generated " + gm.UserID);
        }
        else Log.Info("UID is " + gm.UserID);
    }

    /// <summary>A new id: wall-clock seconds, microseconds since start and a random number, in hex.</summary>
    public string GetUniqueID() =>
        FormatUniqueID(Clock.WallClock, Clock.TimeExact, World.Random.Range(0, 1_000_000_000));

    /// <summary>
    /// The id for given inputs. Each part is kept within 0 .. 2^31-1 by taking it modulo 2^31:
    /// the microseconds since start leave that range after about 36 minutes of running.
    /// </summary>
    public static string FormatUniqueID(DateTime wallClockUtc, double secondsSinceStart, int random)
    {
        long seconds = (long)Math.Round((wallClockUtc.ToUniversalTime() - IdEpoch).TotalSeconds, MidpointRounding.ToEven);
        long micros = (long)Math.Round(secondsSinceStart * 1_000_000.0, MidpointRounding.ToEven);
        return Hex(Wrap(seconds)) + "-" + Hex(Wrap(micros)) + "-" + Hex(Wrap(random));
    }

    private static long Wrap(long value) => ((value % IdRange) + IdRange) % IdRange;
    private static string Hex(long value) => value.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>Adds a user id to the list of those that ever saved; false when it is already there.</summary>
    public bool PlayersRegister(string uid)
    {
        // An id carrying a list separator would add entries that were never registered.
        if (string.IsNullOrEmpty(uid) || !NameText.IsClean(uid)) return false;
        string players = GetString(Keys.Players);
        foreach (var entry in players.Split(','))
            if (entry.Length > 0 && entry == uid) return false;
        Store?.SetString(Keys.Players, players + uid + ",");
        return true;
    }

    // ------------------------------------------------------------------ saved states

    /// <summary>Writes a state under its save key in the active scene.</summary>
    public void WriteData(PlayerSaveData playersave)
    {
        var store = Store;
        if (store == null) return;
        if (OverLimit(playersave) is { } field)
        {
            Log.Warning($"Save of {Shorten(playersave.UID)} not stored: its {field} is too long");
            return;
        }
        string save = Keys.Save(playersave.UID ?? "", ActiveScene, playersave.CharacterKey ?? "", playersave.PlayerName ?? "");
        // The eleven keys are one saved state: store them together or not at all.
        store.WriteTogether(() =>
        {
            store.SetString(Keys.Player(save), playersave.UID ?? "");
            store.SetString(Keys.Name(save), playersave.PlayerName ?? "");
            store.SetString(Keys.CharacterKey(save), playersave.CharacterKey ?? "");
            store.SetString(Keys.Item(save), playersave.ItemData ?? "");
            store.SetString(Keys.Equip(save), playersave.EquipData ?? "");
            store.SetInt(Keys.FPSIndex(save), playersave.FPSItemIndex);
            store.SetString(Keys.Position(save), playersave.Position ?? "");
            store.SetString(Keys.LevelName(save), playersave.LevelName ?? "");
            store.SetInt(Keys.Food(save), playersave.Food);
            store.SetInt(Keys.Water(save), playersave.Water);
            store.SetInt(Keys.Health(save), playersave.Health);
        });
    }

    /// <summary>
    /// Reads the state stored under a save key; what is absent reads as empty and 0. A state that
    /// older builds stored under the unescaped form of the key is found there as long as nothing was
    /// stored under the key itself since. Under the old form two states could share a key, so a state
    /// is taken for a save key only when its own user id, name and character key are the key's.
    /// </summary>
    public PlayerSaveData ReadData(string hasKey)
    {
        string save = hasKey ?? "";
        if (Keys.TrySplitSave(save, out var uid, out var scene, out var characterKey, out var name) && !Holds(save, uid, characterKey, name))
        {
            string legacy = Keys.LegacySave(uid, scene, characterKey, name);
            if (legacy == save || !Holds(legacy, uid, characterKey, name)) return new PlayerSaveData();
            save = legacy;
        }
        return new PlayerSaveData
        {
            UID = GetString(Keys.Player(save)),
            PlayerName = GetString(Keys.Name(save)),
            CharacterKey = GetString(Keys.CharacterKey(save)),
            ItemData = GetString(Keys.Item(save)),
            EquipData = GetString(Keys.Equip(save)),
            FPSItemIndex = GetInt(Keys.FPSIndex(save)),
            Position = GetString(Keys.Position(save)),
            LevelName = GetString(Keys.LevelName(save)),
            Food = unchecked((byte)GetInt(Keys.Food(save))),
            Water = unchecked((byte)GetInt(Keys.Water(save))),
            Health = unchecked((byte)GetInt(Keys.Health(save))),
        };
    }

    /// <summary>Whether a state is stored under the key and names this user, character and user name.</summary>
    private bool Holds(string save, string uid, string characterKey, string name) =>
        HasKey(Keys.Player(save)) && GetString(Keys.Player(save)) == uid && GetString(Keys.Name(save)) == name
        && GetString(Keys.CharacterKey(save)) == characterKey;

    /// <summary>The first field of a state that is longer than its limit, or null when all fit.</summary>
    public static string? OverLimit(PlayerSaveData d)
    {
        if ((d.UID?.Length ?? 0) > MaxShortField) return "user id";
        if ((d.PlayerName?.Length ?? 0) > MaxShortField) return "name";
        if ((d.CharacterKey?.Length ?? 0) > MaxShortField) return "character key";
        if ((d.Position?.Length ?? 0) > MaxShortField) return "position";
        if ((d.LevelName?.Length ?? 0) > MaxShortField) return "level name";
        if ((d.ItemData?.Length ?? 0) > MaxItemData) return "inventory text";
        if ((d.EquipData?.Length ?? 0) > MaxEquipData) return "equipment text";
        return null;
    }

    private static string Shorten(string? text) =>
        string.IsNullOrEmpty(text) ? "(no user id)" : text.Length <= MaxShortField ? text : text[..MaxShortField] + "...";

    /// <summary>The save text: eleven fields joined by "^", in the order the text has always had.</summary>
    public string PlayerSaveDataText(PlayerSaveData playersave)
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Join(FieldSeparator,
            playersave.UID ?? "",
            playersave.PlayerName ?? "",
            playersave.ItemData ?? "",
            playersave.EquipData ?? "",
            playersave.FPSItemIndex.ToString(inv),
            playersave.Position ?? "",
            playersave.LevelName ?? "",
            playersave.Food.ToString(inv),
            playersave.Water.ToString(inv),
            playersave.Health.ToString(inv),
            playersave.CharacterKey ?? "");
    }

    /// <summary>
    /// Reads a save text. A text with fewer than eleven fields is rejected whole (false), since its
    /// fields cannot be told apart, and so is one longer than <see cref="MaxSaveText"/> or with a field
    /// beyond its limit: cutting it short would store a damaged inventory. A number that does not
    /// parse reads as 0.
    /// </summary>
    public static bool TryGetSaveDataFromText(string? dataText, out PlayerSaveData data)
    {
        data = new PlayerSaveData();
        // Measured before splitting, so an oversized text costs nothing to refuse.
        if (dataText == null || dataText.Length > MaxSaveText) return false;
        var f = dataText.Split(FieldSeparator);
        if (f.Length < SaveTextFields) return false;
        if (f[4].Length > MaxNumberField || f[7].Length > MaxNumberField || f[8].Length > MaxNumberField || f[9].Length > MaxNumberField)
            return false;
        data = new PlayerSaveData
        {
            UID = f[0],
            PlayerName = f[1],
            ItemData = f[2],
            EquipData = f[3],
            FPSItemIndex = int.TryParse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0,
            Position = f[5],
            LevelName = f[6],
            Food = ParseByte(f[7]),
            Water = ParseByte(f[8]),
            Health = ParseByte(f[9]),
            CharacterKey = f[10],
        };
        return OverLimit(data) == null;
    }

    /// <summary>The state a save text holds; an empty state when the text cannot be read.</summary>
    public PlayerSaveData GetSaveDataFromText(string dataText)
    {
        TryGetSaveDataFromText(dataText, out var data);
        return data;
    }

    private static byte ParseByte(string s) =>
        byte.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out byte b) ? b : (byte)0;

    /// <summary>The save text of a character's current state; empty without game manager or character.</summary>
    public string GetPlayerSaveToText(ISaveCharacter? character)
    {
        var gm = Manager;
        if (gm == null || character == null) return "";
        PlayersRegister(gm.UserID);
        return PlayerSaveDataText(BuildState(gm, character));
    }

    /// <summary>Stores a character's current state locally.</summary>
    public void SavePlayer(ISaveCharacter? character)
    {
        var gm = Manager;
        if (gm == null || character == null) return;
        PlayersRegister(gm.UserID);
        WriteData(BuildState(gm, character));
    }

    /// <summary>Applies to a character the state stored for it in the active scene.</summary>
    public void LoadPlayer(ISaveCharacter? character)
    {
        var gm = Manager;
        if (gm == null || character == null) return;
        ApplyPlayerData(ReadData(Keys.Save(gm.UserID, ActiveScene, character.CharacterKey, gm.UserName)), character);
    }

    private PlayerSaveData BuildState(GameManager gm, ISaveCharacter character)
    {
        var state = new PlayerSaveData
        {
            UID = gm.UserID,
            PlayerName = gm.UserName,
            CharacterKey = character.CharacterKey ?? "",
            FPSItemIndex = NothingInHand,
            Position = PositionText(character.WorldPosition),
            LevelName = ActiveScene,
            Health = character.HP,
        };
        if (character.SaveInventory is { } inventory)
        {
            state.ItemData = inventory.GetItemDataText() ?? "";
            state.EquipData = inventory.GenStickerTextData() ?? "";
            // Every negative answer means empty hands and is recorded as one value.
            state.FPSItemIndex = Math.Max(NothingInHand, inventory.InHandItemIndex);
        }
        if (character.SaveSurvivalNeeds is { } needs)
        {
            state.Food = needs.Hungry;
            state.Water = needs.Water;
        }
        return state;
    }

    /// <summary>Restores a state on a character; nothing happens without the character or its inventory.</summary>
    public void ApplyPlayerData(PlayerSaveData playersave, ISaveCharacter? character)
    {
        var inventory = character?.SaveInventory;
        if (character == null || inventory == null) return;

        if (TryParsePosition(playersave.Position, out var position))
            character.MoveTo(position);

        var needs = character.SaveSurvivalNeeds;
        character.HP = playersave.Health;
        if (needs != null)
        {
            needs.Hungry = playersave.Food;
            needs.Water = playersave.Water;
        }
        if (playersave.Food == 0 && playersave.Water == 0 && playersave.Health == 0)
        {
            // Nothing was ever saved here (or it was deleted): start healthy and fed.
            character.HP = character.HPmax;
            if (needs != null)
            {
                needs.Hungry = needs.HungryMax;
                needs.Water = needs.WaterMax;
            }
        }

        inventory.SetupStarterItem();
        inventory.SetItemsFromText(playersave.ItemData ?? "");
        inventory.UpdateStickerToServer(playersave.EquipData ?? "");
        // Negative means empty hands. A stored 0 is taken as the first item, as it always was.
        if (playersave.FPSItemIndex >= 0 && playersave.FPSItemIndex < inventory.ItemCount)
            inventory.EquipItemAtIndex(playersave.FPSItemIndex);
    }

    /// <summary>The position text: x, y and z with up to seven significant digits, joined by ",".</summary>
    public static string PositionText(Vector3 p)
    {
        var inv = CultureInfo.InvariantCulture;
        return p.X.ToString("G7", inv) + "," + p.Y.ToString("G7", inv) + "," + p.Z.ToString("G7", inv);
    }

    /// <summary>
    /// Reads a position text. Fewer than three parts give no position; a part that is not a finite
    /// number reads as 0, so a bad text can never place a character at an impossible point.
    /// </summary>
    public static bool TryParsePosition(string? text, out Vector3 position)
    {
        position = default;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(',');
        if (parts.Length < 3) return false;
        position = new Vector3(ParseCoordinate(parts[0]), ParseCoordinate(parts[1]), ParseCoordinate(parts[2]));
        return true;
    }

    private static float ParseCoordinate(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    /// <summary>The host keeps every player's saves: a text received from a player is stored here.</summary>
    public void SaveToServer(string dataText)
    {
        // A text that cannot be read must not overwrite a good state with zeros.
        if (TryGetSaveDataFromText(dataText, out var data)) WriteData(data);
        else if (World.GetSystem<NetworkSystem>() is { IsServer: true } net)
            net.Refuse("save text", $"Save text refused: {dataText?.Length ?? 0} characters, not {SaveTextFields} fields within their limits");
    }

    public void SaveToLocal(string dataText)
    {
        if (TryGetSaveDataFromText(dataText, out var data)) WriteData(data);
    }

    public string GetDataFromServer(string hasKey) => PlayerSaveDataText(ReadData(hasKey));

    public string GetDataFromLocal(string hasKey) => GetDataFromServer(hasKey);

    /// <summary>Applies a received save text; a text that cannot be read applies nothing.</summary>
    public void ReceiveDataAndApply(string datatext, ISaveCharacter? character)
    {
        if (TryGetSaveDataFromText(datatext, out var data)) ApplyPlayerData(data, character);
    }

    /// <summary>Empties the local user's state of the selected character in the active scene.</summary>
    public void DeleteSave()
    {
        var gm = Manager;
        if (gm != null) DeleteSave(gm.UserID, gm.CharacterKey, gm.UserName);
    }

    /// <summary>Writes an empty state for the user and character in the active scene.</summary>
    public void DeleteSave(string userID, string characterKey, string userName)
    {
        if (string.IsNullOrEmpty(userID)) return;
        PlayersRegister(userID);
        WriteData(new PlayerSaveData { UID = userID, PlayerName = userName ?? "", CharacterKey = characterKey ?? "" });
    }

    // ------------------------------------------------------------------ characters

    /// <summary>Stores a new character under its key; false when the key is taken or nothing could be stored.</summary>
    public bool SaveCharacter(CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        if (HasKey(Keys.CharacterName(key))) return false;
        return StoreCharacter(key, character);
    }

    /// <summary>Changes a stored character's name and look; false when there is no such character.</summary>
    public bool UpdateCharacter(CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        if (!HasKey(Keys.CharacterName(key))) return false;
        return StoreCharacter(key, character);
    }

    private bool StoreCharacter(string key, CharacterSaveData character)
    {
        // Without a store (or when it refuses the write) the character does not exist afterwards,
        // and saying otherwise would list a key that loads as nothing.
        var store = Store;
        if (store == null) return false;
        // The name becomes the user name of the saves and travels in the save text with the key; a save
        // text refuses either when longer, so a character that could never be saved is not made.
        string name = NameText.Clean(character.PlayerName);
        if (name.Length > MaxShortField || key.Length > MaxShortField) return false;
        return store.SetString(Keys.CharacterName(key), name)
               && store.SetInt(Keys.CharacterIndex(key), character.CharacterIndex);
    }

    /// <summary>Creates a character under a newly generated key and adds it to the list.</summary>
    public CreateResult CreateCharacter(CharacterSaveData character)
    {
        string characters = GetString(Keys.Characters);
        string key = GetUniqueID();
        character.CharacterKey = key;
        bool ok = SaveCharacter(character);
        if (ok) Store?.SetString(Keys.Characters, characters + "," + key);
        return new CreateResult(ok, key);
    }

    /// <summary>Removes a character, its stored name and look, and its state in the active scene.</summary>
    public void RemoveCharacter(CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        var kept = new System.Text.StringBuilder();
        foreach (var entry in GetString(Keys.Characters).Split(','))
            if (entry.Length > 0 && entry != key) kept.Append(',').Append(entry);
        var store = Store;
        if (store != null)
        {
            store.SetString(Keys.Characters, kept.ToString());
            store.DeleteKey(Keys.CharacterName(key));
            store.DeleteKey(Keys.CharacterIndex(key));
        }
        var gm = Manager;
        if (gm != null) DeleteSave(gm.UserID, key, character.PlayerName ?? "");
    }

    /// <summary>The stored character with that key, or an empty record.</summary>
    public CharacterSaveData LoadCharacter(string key)
    {
        key ??= "";
        if (!HasKey(Keys.CharacterName(key))) return new CharacterSaveData();
        return new CharacterSaveData(GetString(Keys.CharacterName(key)), key, GetInt(Keys.CharacterIndex(key)));
    }

    /// <summary>Every stored character with a name, in the order they were created.</summary>
    public CharacterSaveData[] LoadAllCharacters()
    {
        var list = new List<CharacterSaveData>();
        foreach (var entry in GetString(Keys.Characters).Split(','))
        {
            if (entry.Length == 0) continue;
            var c = LoadCharacter(entry);
            if (!string.IsNullOrEmpty(c.PlayerName)) list.Add(c);
        }
        return list.ToArray();
    }

    // ------------------------------------------------------------------ settings access

    private string GetString(string key) => Store?.GetString(key) ?? "";
    private int GetInt(string key) => Store?.GetInt(key) ?? 0;
    private bool HasKey(string key) => Store?.HasKey(key) ?? false;
}
