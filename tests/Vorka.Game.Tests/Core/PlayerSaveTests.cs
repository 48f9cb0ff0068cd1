/*
 * Exercises how PlayerSave stores user ids, characters and per-scene player states, turns a state
 * into a '^'-joined text and applies it back to a character. SaveWorld builds a world over a
 * settings file and takes one step, so tests begin with an assigned user id. The fake inventory,
 * needs and character supply the values to save and record what a load does to them. Tests then
 * compare three views of the same state: raw store entries, the text, and the fakes afterwards.
 * NameTextTests covers the name cleaning that keeps separators out of those lists and texts.
 */
using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Storage;
using Vorka.Testing;

namespace Vorka.Game.Tests.Core;

/// <summary>A world with stored settings, a game manager and the save store, in scene "A".</summary>
internal sealed class SaveWorld : IDisposable
{
    /// <summary>
    /// Generated ids contain the wall-clock seconds, so a pinned time lets two worlds produce the
    /// same id. Counted from 1970-01-01 08:00 UTC this instant is 1715920245 seconds, the 6646DD75
    /// used in the id tests.
    /// </summary>
    public static readonly DateTime PinnedWall = new(2024, 5, 17, 12, 30, 45, DateTimeKind.Utc);

    public readonly WorldHarness H;
    public readonly GameManager Gm;
    public readonly PlayerSave Save;

    /// <summary>
    /// Opens the store before the managers exist and takes one step at the end, after which the
    /// user id is settled. An empty presetUserID lets the id be read from the file or generated;
    /// any other value is kept as it is.
    /// </summary>
    public SaveWorld(string file, string scene = "A", string presetUserID = "")
    {
        H = new WorldHarness();
        // Set before anything that can generate an id, otherwise the first part of the id would
        // follow the real time.
        H.World.Clock.WallClockSource = () => PinnedWall;
        SettingsStore.Open(H.World, file);
        H.World.Scenes.Register("A", _ => { });
        H.World.Scenes.Register("B", _ => { });
        using (H.Enter())
        {
            // The active scene's name becomes part of the key a state is stored under, so this
            // choice decides which saves the test sees.
            H.World.Scenes.Load(scene);
            var o = H.World.CreateObject("managers");
            Gm = o.Add<GameManager>();
            // Assigned before PlayerSave is added and before the first step. A preset id therefore
            // suppresses the lookup and generation, including their "UID" log lines.
            Gm.UserID = presetUserID;
            Save = o.Add<PlayerSave>();
            Vorka.gameManager = Gm;
            Vorka.playerSave = Save;
        }
        H.Step();
    }

    /// <summary>
    /// The constructor opens the store, which is what the null-forgiving operator relies on. Tests
    /// use it to look at raw entries behind PlayerSave's back.
    /// </summary>
    public SettingsStore Store => H.World.Settings!;

    /// <summary>
    /// Switches the active scene while managers and store stay in use, so the next save or load
    /// goes to another set of keys.
    /// </summary>
    public void Load(string scene)
    {
        using (H.Enter()) H.World.Scenes.Load(scene);
    }

    /// <summary>
    /// A test that imitates a restart disposes one world before it opens the next over the same
    /// file.
    /// </summary>
    public void Dispose() => H.Dispose();
}

/// <summary>
/// Logs each mutating call as "tag:argument" in call order, so a test can check both what a load
/// applied and in which sequence. The calls change none of the properties: after
/// EquipItemAtIndex(1), InHandItemIndex is still what the test set.
/// </summary>
internal sealed class FakeInventory : ISaveInventory
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Contains ',' and '|' but no '^', so it fits in one field of the save text without being
    /// split.
    /// </summary>
    public string ItemText = "A,B,|1,30,|-1,25,|0,-1,";
    public string EquipText = "-1,12,-1,";
    /// <summary>
    /// -1 means empty hands; 0 is already the first item.
    /// </summary>
    public int InHandItemIndex { get; set; } = -1;
    /// <summary>
    /// Upper bound for the hand index on load: with 2, indexes 0 and 1 are equipped. It does not
    /// follow the text passed to SetItemsFromText, so a test sets it directly.
    /// </summary>
    public int ItemCount { get; set; } = 2;

    public string GetItemDataText() => ItemText;
    public string GenStickerTextData() => EquipText;
    public void SetupStarterItem() => Calls.Add("starter");
    public void SetItemsFromText(string text) => Calls.Add("items:" + text);
    public void UpdateStickerToServer(string text) => Calls.Add("equip:" + text);
    public void EquipItemAtIndex(int index) => Calls.Add("hand:" + index);
}

/// <summary>
/// The two maxima differ from each other and from the character's HPmax of 150, so a mix-up between
/// the three values would show in the fresh-state test.
/// </summary>
internal sealed class FakeNeeds : ISaveSurvivalNeeds
{
    public byte Hungry { get; set; } = 55;
    public byte HungryMax { get; set; } = 100;
    public byte Water { get; set; } = 66;
    public byte WaterMax { get; set; } = 120;
}

/// <summary>
/// Its defaults give the fields "1.5,2,3.25", "55", "66", "30" and "K" of a save text. Inventory
/// and Needs can be set to null to imitate a character that lacks them.
/// </summary>
internal sealed class FakeCharacter : ISaveCharacter
{
    public string CharacterKey { get; set; } = "K";
    public Vector3 WorldPosition { get; set; } = new(1.5f, 2f, 3.25f);
    /// <summary>
    /// Tells a character that was never moved from one that was moved to where it already stood.
    /// </summary>
    public int Moves;
    public byte HP { get; set; } = 30;
    public byte HPmax { get; set; } = 150;
    public FakeInventory? Inventory = new();
    public FakeNeeds? Needs = new();

    public void MoveTo(Vector3 position)
    {
        WorldPosition = position;
        Moves++;
    }

    public ISaveInventory? SaveInventory => Inventory;
    public ISaveSurvivalNeeds? SaveSurvivalNeeds => Needs;
}

public sealed class PlayerSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// directory and starts with an empty store.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-save-").FullName;
    private string File(string name = "settings.db") => Path.Combine(_dir, name);

    /// <summary>
    /// Runs after the test method has returned, when the worlds held in its using declarations are
    /// already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Gives a world with a known user id and profile name, so that expected keys such as
    /// "U_A_K_Bob" can be written out. The name is set after the constructor's step and is read
    /// when a save is made.
    /// </summary>
    private SaveWorld Profile(string uid = "U", string name = "Bob", string scene = "A")
    {
        var w = new SaveWorld(File(), scene, presetUserID: uid);
        w.Gm.UserName = name;
        return w;
    }

    // ------------------------------------------------------------------ user id

    [Fact]
    public void The_user_id_is_generated_once_and_kept_across_restarts()
    {
        string id;
        using (var w = new SaveWorld(File()))
        {
            id = w.Gm.UserID;
            // Three upper-case hex numbers without leading zeros. The first must not be zero,
            // which holds because of the pinned time; the other two may be "0".
            Assert.Matches("^[1-9A-F][0-9A-F]*-(0|[1-9A-F][0-9A-F]*)-(0|[1-9A-F][0-9A-F]*)$", id);
            Assert.Equal(id, w.Store.GetString("UID"));
            Assert.Equal(["UID is not assigned", "UID is generated " + id], w.H.Infos.Where(l => l.StartsWith("UID")));
        }
        // Same file, new world: the stored id is found, so the log says "is" instead of "is
        // generated".
        using (var w = new SaveWorld(File()))
        {
            Assert.Equal(id, w.Gm.UserID);
            Assert.Equal(["UID is not assigned", "UID is " + id], w.H.Infos.Where(l => l.StartsWith("UID")));
        }
        // The file still holds the generated id, yet the preset wins and the store is not
        // consulted for one.
        using (var w = new SaveWorld(File(), presetUserID: "PRESET"))
        {
            Assert.Equal("PRESET", w.Gm.UserID);
            Assert.DoesNotContain(w.H.Infos, l => l.StartsWith("UID"));
        }
    }

    [Theory]
    [InlineData(0.0, 0.0, 0, "0-0-0")]
    [InlineData(1715920245.0, 1.5, 999_999_999, "6646DD75-16E360-3B9AC9FF")]
    // Wall-clock seconds round half to even.
    [InlineData(0.5, 0.0, 0, "0-0-0")]
    [InlineData(1.5, 0.0, 0, "2-0-0")]
    // Microseconds since start wrap at 2^31 instead of overflowing after ~36 minutes.
    [InlineData(0.0, 2147.483647, 0, "0-7FFFFFFF-0")]
    [InlineData(0.0, 2147.483648, 0, "0-0-0")]
    [InlineData(0.0, 3000.0, 0, "0-32D05E00-0")]
    public void Unique_ids_are_three_hex_numbers_each_kept_in_range(double wallSeconds, double sinceStart, int random, string expected)
    {
        // The base is 08:00, not midnight, so wallSeconds = 0 must yield 0 for the first part.
        // Half seconds are exact in ticks, which makes the rounding rows reliable: 0.5 gives 0 and
        // 1.5 gives 2. In the last row 3000 s is 3,000,000,000 microseconds; less 2^31 that leaves
        // 852,516,352, or 32D05E00.
        var wall = new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc).AddTicks((long)(wallSeconds * TimeSpan.TicksPerSecond));
        Assert.Equal(expected, PlayerSave.FormatUniqueID(wall, sinceStart, random));
    }

    [Fact]
    public void Registering_a_user_id_twice_leaves_the_list_unchanged()
    {
        using var w = Profile();
        Assert.True(w.Save.PlayersRegister("id1"));
        Assert.True(w.Save.PlayersRegister("id2"));
        Assert.False(w.Save.PlayersRegister("id1"));
        // This list puts a comma after each id, while the character list puts one before each key.
        Assert.Equal("id1,id2,", w.Store.GetString("PLAYERS"));

        // Ids that would split into other entries, or none, are not registered.
        Assert.False(w.Save.PlayersRegister("id3,id4"));
        Assert.False(w.Save.PlayersRegister("a|b"));
        Assert.False(w.Save.PlayersRegister(""));
        Assert.Equal("id1,id2,", w.Store.GetString("PLAYERS"));
    }

    // ------------------------------------------------------------------ characters

    [Fact]
    public void Created_characters_are_listed_with_a_comma_before_each_key_and_removed_cleanly()
    {
        using var w = Profile();
        var r1 = w.Save.CreateCharacter(new CharacterSaveData("Anna", "ignored", 2));
        // Lets the world advance between the two creations, since a key is generated from the
        // clock, the steps taken and the seed.
        w.H.Step();
        var r2 = w.Save.CreateCharacter(new CharacterSaveData("Ben", "", 5));
        Assert.True(r1.IsSuccess);
        Assert.True(r2.IsSuccess);
        // The key handed in is replaced by a generated one; the caller has to take it from the
        // result.
        Assert.NotEqual("ignored", r1.CharacterKey);
        Assert.NotEqual(r1.CharacterKey, r2.CharacterKey);
        Assert.Equal("," + r1.CharacterKey + "," + r2.CharacterKey, w.Store.GetString("CHARACTERS"));
        Assert.Equal("Anna", w.Store.GetString("CHARACTER_" + r1.CharacterKey));
        Assert.Equal(5, w.Store.GetInt("CharacterIndex_" + r2.CharacterKey));
        Assert.Equal(
            [new CharacterSaveData("Anna", r1.CharacterKey, 2), new CharacterSaveData("Ben", r2.CharacterKey, 5)],
            w.Save.LoadAllCharacters());

        // Removal has to touch three places: the list entry together with its comma, the name
        // entry and the index entry. A leftover comma would show as ",," or a trailing one in the
        // next assertion.
        w.Save.RemoveCharacter(w.Save.LoadCharacter(r1.CharacterKey));
        Assert.Equal("," + r2.CharacterKey, w.Store.GetString("CHARACTERS"));
        Assert.False(w.Store.HasKey("CHARACTER_" + r1.CharacterKey));
        Assert.False(w.Store.HasKey("CharacterIndex_" + r1.CharacterKey));
        // An unknown key loads as an empty record instead of null or an exception.
        Assert.Equal(new CharacterSaveData(), w.Save.LoadCharacter(r1.CharacterKey));
        Assert.Equal([new CharacterSaveData("Ben", r2.CharacterKey, 5)], w.Save.LoadAllCharacters());
    }

    [Fact]
    public void Saving_and_updating_characters_respect_whether_the_key_exists()
    {
        using var w = Profile();
        // An update needs an existing key and a save needs a free one. The refused update must not
        // leave entries behind, or the key would count as existing afterwards.
        Assert.False(w.Save.UpdateCharacter(new CharacterSaveData("Ghost", "nokey", 1)));
        Assert.False(w.Store.HasKey("CHARACTER_nokey"));
        Assert.False(w.Store.HasKey("CharacterIndex_nokey"));

        Assert.True(w.Save.SaveCharacter(new CharacterSaveData("Cara", "k1", 1)));
        Assert.False(w.Save.SaveCharacter(new CharacterSaveData("Other", "k1", 9)));
        Assert.Equal(new CharacterSaveData("Cara", "k1", 1), w.Save.LoadCharacter("k1"));

        Assert.True(w.Save.UpdateCharacter(new CharacterSaveData("Cara2", "k1", 3)));
        Assert.Equal(new CharacterSaveData("Cara2", "k1", 3), w.Save.LoadCharacter("k1"));

        // Names and keys longer than a save text can carry are refused, not cut.
        string tooLong = new('n', PlayerSave.MaxShortField + 1);
        Assert.False(w.Save.UpdateCharacter(new CharacterSaveData(tooLong, "k1", 4)));
        Assert.Equal(new CharacterSaveData("Cara2", "k1", 3), w.Save.LoadCharacter("k1"));
        Assert.False(w.Save.SaveCharacter(new CharacterSaveData("Dan", tooLong, 0)));
        Assert.False(w.Save.CreateCharacter(new CharacterSaveData(tooLong, "", 0)).IsSuccess);
        // SaveCharacter stored "k1" without listing it; the list is extended by CreateCharacter,
        // and the one attempted here was refused.
        Assert.Equal("", w.Store.GetString("CHARACTERS"));

        // Listed keys whose character is gone or nameless are left out.
        w.Store.SetString("CHARACTERS", ",k1,,missing,k2");
        w.Store.SetString("CHARACTER_k2", "");
        Assert.Equal([new CharacterSaveData("Cara2", "k1", 3)], w.Save.LoadAllCharacters());
    }

    /// <summary>
    /// The probe world creates a character first to learn which key comes next. It uses its own
    /// file, so the second world starts without that character and the test can plant one under the
    /// same key.
    /// </summary>
    [Fact]
    public void Creating_a_character_under_a_key_that_exists_fails_and_leaves_the_list()
    {
        // Two worlds with the same seed, clock and steps generate the same next key.
        string taken;
        using (var probe = new SaveWorld(File("probe.db"), presetUserID: "U"))
            taken = probe.Save.CreateCharacter(new CharacterSaveData("P", "", 0)).CharacterKey;

        using var w = Profile();
        w.Store.SetString("CHARACTERS", ",old");
        w.Store.SetString("CHARACTER_" + taken, "Existing");
        var result = w.Save.CreateCharacter(new CharacterSaveData("New", "", 4));
        Assert.False(result.IsSuccess);
        // The failed result still reports the key that collided.
        Assert.Equal(taken, result.CharacterKey);
        Assert.Equal(",old", w.Store.GetString("CHARACTERS"));
        Assert.Equal("Existing", w.Store.GetString("CHARACTER_" + taken));
    }

    [Fact]
    public void Separators_are_cleaned_from_names_where_they_enter()
    {
        using var w = Profile();
        var r = w.Save.CreateCharacter(new CharacterSaveData("Jo^h,n|", "", 0));
        Assert.Equal("John", w.Save.LoadCharacter(r.CharacterKey).PlayerName);
        w.Save.UpdateCharacter(new CharacterSaveData("A^B", r.CharacterKey, 0));
        Assert.Equal("AB", w.Save.LoadCharacter(r.CharacterKey).PlayerName);

        w.Gm.UserName = "Mal^lo,ry|";
        // Assigning UserName directly leaves separators in place; UpdateProfile cleans the
        // property and stores the cleaned name.
        w.Gm.UpdateProfile();
        Assert.Equal("Mallory", w.Gm.UserName);
        Assert.Equal("Mallory", w.Store.GetString("user_name"));

        // The cleaned names keep the save text at eleven fields.
        var text = w.Save.GetPlayerSaveToText(new FakeCharacter());
        // Eleven fields means ten '^'. One more inside a name would shift the fields after it.
        Assert.Equal(11, text.Split('^').Length);
    }

    // ------------------------------------------------------------------ stored states

    [Fact]
    public void A_state_is_written_under_the_exact_stored_keys()
    {
        using var w = Profile();
        // The common part of the keys is user id, scene, character key and name joined by '_'. The
        // first five prefixes below end in '_' and the other six do not, giving "ITEM_U_A_K_Bob"
        // but "POSU_A_K_Bob". Changing either form would make existing saves unreadable.
        w.Save.WriteData(new PlayerSaveData
        {
            UID = "U", PlayerName = "Bob", CharacterKey = "K", ItemData = "A,|1,|-1,|0,", EquipData = "-1,3,",
            FPSItemIndex = 1, Position = "1,2,3", LevelName = "A", Food = 10, Water = 20, Health = 30,
        });
        (string key, object value)[] expected =
        [
            ("PLAYER_U_A_K_Bob", "U"),
            ("NAME_U_A_K_Bob", "Bob"),
            ("CHARACTERKEY_U_A_K_Bob", "K"),
            ("ITEM_U_A_K_Bob", "A,|1,|-1,|0,"),
            ("EQUIP_U_A_K_Bob", "-1,3,"),
            ("FPSINDEXU_A_K_Bob", 1),
            ("POSU_A_K_Bob", "1,2,3"),
            ("LEVELNAMEU_A_K_Bob", "A"),
            ("FOODU_A_K_Bob", 10),
            ("WATERU_A_K_Bob", 20),
            ("HEALTHU_A_K_Bob", 30),
        ];
        foreach (var (key, value) in expected)
        {
            // The fallbacks -999 and "<absent>" differ from the expected values, so a missing
            // entry fails instead of passing as a default.
            if (value is int n) Assert.True(n == w.Store.GetInt(key, -999), key);
            else Assert.True((string)value == w.Store.GetString(key, "<absent>"), key);
        }
    }

    [Fact]
    public void Reading_keeps_the_low_eight_bits_and_treats_absent_keys_as_empty()
    {
        using var w = Profile();
        // The store holds ints but the state holds bytes: 300 - 256 = 44, -1 becomes 255 and 256
        // becomes 0.
        w.Store.SetInt("FOODsave", 300);
        w.Store.SetInt("WATERsave", -1);
        w.Store.SetInt("HEALTHsave", 256);
        var data = w.Save.ReadData("save");
        Assert.Equal((byte)44, data.Food);
        Assert.Equal((byte)255, data.Water);
        Assert.Equal((byte)0, data.Health);
        Assert.Equal(new PlayerSaveData { Food = 44, Water = 255 }, data);
    }

    [Fact]
    public void A_state_saved_in_one_scene_is_not_found_in_another()
    {
        using var w = Profile();
        var ch = new FakeCharacter { HP = 77 };
        w.Save.SavePlayer(ch);
        // Saving a player also registers the user id.
        Assert.Equal("U,", w.Store.GetString("PLAYERS"));

        w.Load("B");
        var inB = new FakeCharacter { HP = 1, HPmax = 150 };
        w.Save.LoadPlayer(inB);
        Assert.Equal(150, inB.HP); // nothing stored here: a fresh state
        // A state that was not found has an empty position, so the character stays where it is
        // instead of being sent to the origin.
        Assert.Equal(0, inB.Moves);

        w.Load("A");
        var inA = new FakeCharacter { HP = 1, WorldPosition = Vector3.Zero };
        w.Save.LoadPlayer(inA);
        Assert.Equal(77, inA.HP);
        Assert.Equal(new Vector3(1.5f, 2f, 3.25f), inA.WorldPosition);
        Assert.Equal((byte)55, inA.Needs!.Hungry);
    }

    [Fact]
    public void A_character_round_trips_through_the_host_and_back()
    {
        using var w = Profile();
        var original = new FakeCharacter { WorldPosition = new Vector3(-12.25f, 0.1f, 1234.567f), HP = 42 };
        original.Inventory!.InHandItemIndex = 1;
        string text = w.Save.GetPlayerSaveToText(original);
        // Field order: user id, name, items, equipment, hand index, position, level, food, water,
        // health, character key. Loading reads the fields by position, so the order is part of the
        // format.
        Assert.Equal("U^Bob^A,B,|1,30,|-1,25,|0,-1,^-1,12,-1,^1^-12.25,0.1,1234.567^A^55^66^42^K", text);

        w.Save.SaveToServer(text);
        string key = PlayerSave.Keys.Save("U", "A", "K", "Bob");
        Assert.Equal(text, w.Save.GetDataFromServer(key));

        // Starts from values unlike the saved ones, so a match afterwards comes from the applied
        // text.
        var restored = new FakeCharacter { WorldPosition = Vector3.Zero, HP = 1, Needs = new FakeNeeds { Hungry = 0, Water = 0 } };
        w.Save.ReceiveDataAndApply(w.Save.GetDataFromLocal(key), restored);
        Assert.Equal(original.WorldPosition, restored.WorldPosition);
        Assert.Equal(42, restored.HP);
        Assert.Equal((byte)55, restored.Needs!.Hungry);
        Assert.Equal((byte)66, restored.Needs.Water);
        // Order matters: the starter item is set up first, then the saved items and equipment are
        // applied, and the hand index comes last because it refers to the list of items.
        Assert.Equal(["starter", "items:A,B,|1,30,|-1,25,|0,-1,", "equip:-1,12,-1,", "hand:1"], restored.Inventory!.Calls);
    }

    /// <summary>
    /// A state counts as fresh when food, water and health are all zero. In the third row water is
    /// 5, so the zeros for food and health are taken literally.
    /// </summary>
    [Theory]
    [InlineData("10", "20", "30", 10, 20, 30)]
    [InlineData("0", "0", "0", 100, 120, 150)] // fresh state: everything at its maximum
    [InlineData("0", "5", "0", 0, 5, 0)]
    public void The_example_save_text_applies_position_needs_and_health(
        string food, string water, string health, int hungry, int thirst, int hp)
    {
        using var w = Profile();
        var ch = new FakeCharacter { WorldPosition = Vector3.Zero, HP = 99 };
        w.Save.ReceiveDataAndApply($"U^Bob^^^0^1.5,2,3.25^A^{food}^{water}^{health}^K", ch);
        Assert.Equal(new Vector3(1.5f, 2f, 3.25f), ch.WorldPosition);
        Assert.Equal(hungry, ch.Needs!.Hungry);
        Assert.Equal(thirst, ch.Needs.Water);
        Assert.Equal(hp, ch.HP);
    }

    /// <summary>
    /// A part that is no number or not finite becomes 0 while the others are kept, and parts after
    /// the third are ignored. With fewer than three parts the character is not moved at all.
    /// </summary>
    [Theory]
    [InlineData("abc,2,3", true, 0f, 2f, 3f)]
    [InlineData("1e3,-2.5,3,9", true, 1000f, -2.5f, 3f)]
    [InlineData("NaN,Infinity,-Infinity", true, 0f, 0f, 0f)]
    [InlineData("2,3", false, 0f, 0f, 0f)]
    [InlineData("", false, 0f, 0f, 0f)]
    public void Position_texts_move_only_with_three_parts(string position, bool moves, float x, float y, float z)
    {
        using var w = Profile();
        var start = new Vector3(7, 8, 9);
        var ch = new FakeCharacter { WorldPosition = start };
        w.Save.ReceiveDataAndApply($"U^Bob^^^0^{position}^A^1^1^1^K", ch);
        Assert.Equal(moves ? new Vector3(x, y, z) : start, ch.WorldPosition);
        Assert.Equal(moves ? 1 : 0, ch.Moves);
        Assert.Equal(1, ch.HP); // the rest of the state applies either way
    }

    /// <summary>
    /// The last row has ten fields, one short: the character key is missing. Even then nothing is
    /// applied, although position and health could have been read.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("U^Bob^x")]
    [InlineData("U^Bob^^^0^1,2,3^A^10^20^30")]
    public void A_save_text_with_too_few_fields_applies_and_stores_nothing(string? text)
    {
        using var w = Profile();
        var ch = new FakeCharacter();
        var before = ch.WorldPosition;
        w.Save.ReceiveDataAndApply(text!, ch);
        Assert.Equal(before, ch.WorldPosition);
        Assert.Equal(30, ch.HP);
        Assert.Empty(ch.Inventory!.Calls);

        // Stores a valid state first, so the comparison below shows that the refused text did not
        // overwrite it.
        w.Save.SavePlayer(ch);
        string key = PlayerSave.Keys.Save("U", "A", "K", "Bob");
        string stored = w.Save.GetDataFromServer(key);
        w.Save.SaveToServer(text!);
        Assert.Equal(stored, w.Save.GetDataFromServer(key));
        Assert.Equal(new PlayerSaveData(), w.Save.GetSaveDataFromText(text!));
    }

    [Fact]
    public void Unparsable_numbers_in_a_full_text_read_as_zero()
    {
        using var w = Profile();
        // 300 and -1 do not fit a byte and read as 0 here, whereas a stored int of 300 is cut to
        // 44. The twelfth field is ignored.
        var data = w.Save.GetSaveDataFromText("U^Bob^i^e^x^1,2,3^A^300^-1^7^K^extra");
        Assert.Equal(new PlayerSaveData
        {
            UID = "U", PlayerName = "Bob", ItemData = "i", EquipData = "e", FPSItemIndex = 0,
            Position = "1,2,3", LevelName = "A", Food = 0, Water = 0, Health = 7, CharacterKey = "K",
        }, data);
    }

    [Fact]
    public void Empty_hands_load_back_as_empty_hands_and_a_stored_zero_as_the_first_item()
    {
        using var w = Profile();
        var ch = new FakeCharacter();
        ch.Inventory!.InHandItemIndex = -1;
        string text = w.Save.GetPlayerSaveToText(ch);
        Assert.Equal("-1", text.Split('^')[4]);

        w.Save.SaveToLocal(text);
        var loaded = new FakeCharacter();
        w.Save.LoadPlayer(loaded);
        // The -1 must survive the store, because a 0 in its place would put the first item into
        // the hands on the next load.
        Assert.Equal(-1, w.Save.ReadData(PlayerSave.Keys.Save("U", "A", "K", "Bob")).FPSItemIndex);
        Assert.DoesNotContain(loaded.Inventory!.Calls, c => c.StartsWith("hand:"));

        // Saves written before empty hands had their own value hold 0, which stays the first item.
        w.Store.SetInt("FPSINDEXU_A_K_Bob", 0);
        var old = new FakeCharacter();
        w.Save.LoadPlayer(old);
        Assert.Contains("hand:0", old.Inventory!.Calls);

        // An index beyond the list equips nothing.
        var few = new FakeCharacter();
        // The stored index is still 0 from the step above, and with no items even that is out of
        // range.
        few.Inventory!.ItemCount = 0;
        w.Save.LoadPlayer(few);
        Assert.DoesNotContain(few.Inventory.Calls, c => c.StartsWith("hand:"));
    }

    [Fact]
    public void Without_game_manager_character_or_inventory_nothing_is_saved_or_applied()
    {
        using var w = Profile();
        Assert.Equal("", w.Save.GetPlayerSaveToText(null));

        var noInventory = new FakeCharacter { Inventory = null, Needs = null, HP = 9 };
        // Without inventory and needs a text is still produced, with empty items, hand index -1
        // and zeros for food and water.
        Assert.Equal("U^Bob^^^-1^1.5,2,3.25^A^0^0^9^K", w.Save.GetPlayerSaveToText(noInventory));
        // Applying needs an inventory. Without one the whole text is dropped, position and health
        // included.
        w.Save.ReceiveDataAndApply("U^Bob^^^0^5,5,5^A^1^1^1^K", noInventory);
        Assert.Equal(9, noInventory.HP);
        Assert.Equal(0, noInventory.Moves);

        // The manager supplies the user id and name for the key, so without it a save has no place
        // to go and is skipped.
        using (w.H.Enter()) Vorka.gameManager = null;
        Assert.Equal("", w.Save.GetPlayerSaveToText(new FakeCharacter()));
        w.Save.SavePlayer(new FakeCharacter { CharacterKey = "K2" });
        Assert.False(w.Store.HasKey("HEALTHU_A_K2_Bob"));
    }

    [Fact]
    public void Deleting_a_save_empties_only_the_active_scene_and_needs_a_user_id()
    {
        using var w = Profile();
        var ch = new FakeCharacter { HP = 80 };
        w.Save.SavePlayer(ch);
        w.Load("B");
        w.Save.SavePlayer(ch);

        // An empty user id must not write an emptied state under a key with a blank first part;
        // the next two lines look for such entries.
        w.Save.DeleteSave("", "K", "Bob");
        Assert.Equal(80, w.Save.ReadData(PlayerSave.Keys.Save("U", "B", "K", "Bob")).Health);
        Assert.False(w.Store.HasKey("PLAYER___K_Bob"));
        Assert.False(w.Store.HasKey("HEALTH_B_K_Bob"));
        Assert.Equal("U,", w.Store.GetString("PLAYERS"));

        w.Gm.CharacterKey = "K";
        // Without arguments the user id, character key and name come from the game manager, which
        // is why CharacterKey is set just before.
        w.Save.DeleteSave();
        // Deleting overwrites the state: user id, name and character key remain, the rest is
        // empty. Such a state loads as fresh.
        Assert.Equal(new PlayerSaveData { UID = "U", PlayerName = "Bob", CharacterKey = "K" },
            w.Save.ReadData(PlayerSave.Keys.Save("U", "B", "K", "Bob")));
        Assert.Equal(80, w.Save.ReadData(PlayerSave.Keys.Save("U", "A", "K", "Bob")).Health);
    }

    [Fact]
    public void Removing_a_character_deletes_its_state_in_the_active_scene()
    {
        using var w = Profile();
        var r = w.Save.CreateCharacter(new CharacterSaveData("Anna", "", 0));
        w.Save.SavePlayer(new FakeCharacter { CharacterKey = r.CharacterKey, HP = 70 });
        // The state is keyed by the profile name "Bob", not by the character's own name "Anna", so
        // "Bob" is passed here.
        w.Save.RemoveCharacter(new CharacterSaveData("Bob", r.CharacterKey, 0));
        Assert.Equal(0, w.Save.ReadData(PlayerSave.Keys.Save("U", "A", r.CharacterKey, "Bob")).Health);
        // The entry still exists with value 0, because deletion writes an empty state instead of
        // removing keys.
        Assert.True(w.Store.HasKey("HEALTHU_A_" + r.CharacterKey + "_Bob"));
    }

    // ------------------------------------------------------------------ save keys

    [Fact]
    public void Save_keys_of_different_states_never_coincide_and_plain_parts_keep_the_old_layout()
    {
        // The parts mix the separator '_' with '%' and with texts that look like escapes already.
        // If '%' itself were not escaped, a literal "%5F" could end up equal to an escaped "_".
        // All 10,000 combinations must give distinct keys and split back into the same four parts.
        string[] parts = ["", "a", "b", "_", "a_", "_a", "a_b", "%", "%5F", "%25"];
        var seen = new Dictionary<string, (string, string, string, string)>();
        foreach (var u in parts)
        foreach (var s in parts)
        foreach (var k in parts)
        foreach (var n in parts)
        {
            string key = PlayerSave.Keys.Save(u, s, k, n);
            Assert.True(seen.TryAdd(key, (u, s, k, n)), $"{key}: {seen.GetValueOrDefault(key)} and {(u, s, k, n)}");
            Assert.True(PlayerSave.Keys.TrySplitSave(key, out var u2, out var s2, out var k2, out var n2), key);
            Assert.Equal((u, s, k, n), (u2, s2, k2, n2));
        }
        // Parts without special characters pass through unchanged, so keys already stored for them
        // stay valid.
        Assert.Equal("6646DD75-16E360-3B9AC9FF_mainmenu_1-2-3_Bob",
            PlayerSave.Keys.Save("6646DD75-16E360-3B9AC9FF", "mainmenu", "1-2-3", "Bob"));
    }

    [Fact]
    public void Two_states_that_once_shared_a_key_are_kept_apart()
    {
        using var w = Profile();
        // Joined without escaping, both states would be "U_A_K_a_b". Neither names a scene, so the
        // key takes the active one, "A".
        w.Save.WriteData(new PlayerSaveData { UID = "U", CharacterKey = "K_a", PlayerName = "b", Health = 11 });
        w.Save.WriteData(new PlayerSaveData { UID = "U", CharacterKey = "K", PlayerName = "a_b", Health = 22 });
        Assert.Equal(11, w.Save.ReadData(PlayerSave.Keys.Save("U", "A", "K_a", "b")).Health);
        Assert.Equal(22, w.Save.ReadData(PlayerSave.Keys.Save("U", "A", "K", "a_b")).Health);
    }

    /// <summary>A state as builds before the escaped keys stored it: under the parts joined as they are.</summary>
    private static void StoreLegacy(SettingsStore store, string uid, string scene, string key, string name, int health, string position)
    {
        // Same prefixes as the current layout, but with unescaped parts. The stored user id, name
        // and character key are what can tell apart two owners whose joined keys are equal.
        string save = uid + "_" + scene + "_" + key + "_" + name;
        store.SetString("PLAYER_" + save, uid);
        store.SetString("NAME_" + save, name);
        store.SetString("CHARACTERKEY_" + save, key);
        store.SetString("ITEM_" + save, "");
        store.SetString("EQUIP_" + save, "");
        store.SetInt("FPSINDEX" + save, 0);
        store.SetString("POS" + save, position);
        store.SetString("LEVELNAME" + save, scene);
        store.SetInt("FOOD" + save, 5);
        store.SetInt("WATER" + save, 6);
        store.SetInt("HEALTH" + save, health);
    }

    [Fact]
    public void A_state_stored_by_older_builds_is_read_by_its_owner_only_until_it_is_saved_again()
    {
        using var w = Profile(name: "Bo_b");
        // Its plain key "U_A_K_Bo_b" is also what (U, A, "K_Bo", "b") would have built.
        StoreLegacy(w.Store, "U", "A", "K", "Bo_b", health: 40, position: "4,5,6");

        var ch = new FakeCharacter { HP = 1 };
        w.Save.LoadPlayer(ch);
        // Nothing exists under the escaped key yet, so the load falls back to the plain one, whose
        // stored name and character key match this player.
        Assert.Equal((40, new Vector3(4, 5, 6)), (ch.HP, ch.WorldPosition));
        Assert.Equal(new PlayerSaveData(), w.Save.ReadData(PlayerSave.Keys.Save("U", "A", "K_Bo", "b")));

        // A save goes under the escaped key and wins from then on; the old keys stay as they were.
        w.Save.SavePlayer(new FakeCharacter { HP = 90 });
        Assert.Equal(90, w.Save.ReadData(PlayerSave.Keys.Save("U", "A", "K", "Bo_b")).Health);
        Assert.Equal(40, w.Store.GetInt("HEALTHU_A_K_Bo_b"));

        // A deleted state stays deleted: the older one does not come back.
        w.Gm.CharacterKey = "K";
        // The delete leaves an empty state under the escaped key. Its presence stops the fallback
        // to the plain key, which still holds health 40.
        w.Save.DeleteSave();
        var fresh = new FakeCharacter { HP = 1, HPmax = 150 };
        w.Save.LoadPlayer(fresh);
        Assert.Equal(150, fresh.HP);
    }

    // ------------------------------------------------------------------ length limits

    private static string SaveText(string uid = "U", string name = "Bob", string items = "", string equip = "", string fps = "0",
        string position = "1,2,3", string level = "A", string food = "10", string key = "K") =>
        string.Join('^', uid, name, items, equip, fps, position, level, food, "20", "30", key);

    /// <summary>
    /// Each row holds a label, a text and whether it must be accepted. In "number over" the value
    /// is just zero, so its length alone decides. The last row fills the fields together, with
    /// numbers of eleven characters, the length of the smallest int, to show that the limit for the
    /// whole text leaves room for them.
    /// </summary>
    public static TheoryData<string, string, bool> TextsAtTheLimits => new()
    {
        { "name at its limit", SaveText(name: new string('n', PlayerSave.MaxShortField)), true },
        { "name over it", SaveText(name: new string('n', PlayerSave.MaxShortField + 1)), false },
        { "a 10 MB name", SaveText(name: new string('n', 10_000_000)), false },
        { "user id over", SaveText(uid: new string('u', PlayerSave.MaxShortField + 1)), false },
        { "character key over", SaveText(key: new string('k', PlayerSave.MaxShortField + 1)), false },
        { "position over", SaveText(position: "1,2,3" + new string('0', PlayerSave.MaxShortField)), false },
        { "level name over", SaveText(level: new string('l', PlayerSave.MaxShortField + 1)), false },
        { "inventory at its limit", SaveText(items: new string('i', PlayerSave.MaxItemData)), true },
        { "inventory over", SaveText(items: new string('i', PlayerSave.MaxItemData + 1)), false },
        { "equipment over", SaveText(equip: new string('e', PlayerSave.MaxEquipData + 1)), false },
        { "number over", SaveText(food: "+" + new string('0', PlayerSave.MaxNumberField)), false },
        { "every field at its limit", SaveText(new string('u', 64), new string('n', 64), new string('i', PlayerSave.MaxItemData),
            new string('e', PlayerSave.MaxEquipData), "-2147483648", new string('p', 64), new string('l', 64), "00000000010", new string('k', 64)), true },
    };

    [Theory]
    [MemberData(nameof(TextsAtTheLimits))]
    public void Save_texts_beyond_their_length_limits_are_neither_stored_nor_applied(string what, string text, bool accepted)
    {
        using var w = Profile();
        // An accepted text has to fit the limit for the whole text as well; a refused one may have
        // any length.
        Assert.True(text.Length <= PlayerSave.MaxSaveText || !accepted, what);
        Assert.Equal(accepted, PlayerSave.TryGetSaveDataFromText(text, out _));

        var f = text.Split('^');
        w.Save.SaveToServer(text);
        // The key uses the active scene "A", not the level name in the text, so a row with 64
        // letters as its level is still found here.
        Assert.Equal(accepted, w.Store.HasKey("PLAYER_" + PlayerSave.Keys.Save(f[0], "A", f[10], f[1])));

        var ch = new FakeCharacter();
        w.Save.ReceiveDataAndApply(text, ch);
        // An accepted text leads at least to the "starter" call, even with empty items and
        // equipment.
        Assert.Equal(accepted, ch.Inventory!.Calls.Count > 0);
    }

    [Fact]
    public void A_host_logs_the_first_save_text_it_refuses_and_folds_the_rest()
    {
        using var rig = new NetTestRig(Network.LobbyFixture.Content);
        Network.LobbyFixture.Host(rig);
        var save = Network.LobbyFixture.In(rig.Host, () => Vorka.playerSave!);
        // The prefix "U^" pushes the text two characters over the limit for the whole text. Five
        // refusals may leave one log line, so a client that keeps sending such texts cannot fill
        // the host's log.
        for (int i = 0; i < 5; i++)
            Network.LobbyFixture.In(rig.Host, () => save.SaveToServer("U^" + new string('n', PlayerSave.MaxSaveText)));
        Assert.Equal(1, rig.CountLines(rig.Host, "Save text refused"));
    }

    [Fact]
    public void A_state_with_an_oversized_field_is_not_written_at_all()
    {
        using var w = Profile();
        w.Save.WriteData(new PlayerSaveData { UID = "U", PlayerName = "Bob", CharacterKey = "K", Health = 9, ItemData = new string('i', PlayerSave.MaxItemData + 1) });
        // Health 9 is valid by itself, but the fields are checked before the first write, so no
        // half-written state can remain.
        Assert.False(w.Store.HasKey("HEALTHU_A_K_Bob"));
        Assert.False(w.Store.HasKey("ITEM_U_A_K_Bob"));
        Assert.Contains(w.H.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("inventory text is too long"));
    }

    [Fact]
    public void Texts_use_a_point_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German uses a comma as decimal separator. Formatted that way, 1.5 would become "1,5" and
        // add a part to the comma-separated position.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var w = Profile();
            var ch = new FakeCharacter { WorldPosition = new Vector3(1.5f, -0.25f, 1e-5f) };
            string text = w.Save.GetPlayerSaveToText(ch);
            Assert.Equal("1.5,-0.25,1E-05", text.Split('^')[5]);

            var back = new FakeCharacter { WorldPosition = Vector3.Zero };
            w.Save.ReceiveDataAndApply(text, back);
            Assert.Equal(ch.WorldPosition, back.WorldPosition);
        }
        finally
        {
            // Restored even when an assertion throws, so the changed culture does not leak into
            // code that runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Without_stored_settings_everything_reads_empty_and_nothing_throws()
    {
        // Uses the harness directly because SaveWorld would open a store. Ids are still generated,
        // but saving does nothing and reading gives empty results.
        using var h = new WorldHarness();
        PlayerSave save;
        using (h.Enter())
        {
            var o = h.World.CreateObject("managers");
            var gm = o.Add<GameManager>();
            save = o.Add<PlayerSave>();
            Vorka.gameManager = gm;
        }
        h.Step();
        Assert.Contains(h.Infos, l => l.StartsWith("UID is generated "));
        Assert.False(save.CreateCharacter(new CharacterSaveData("A", "", 0)).IsSuccess);
        Assert.Empty(save.LoadAllCharacters());
        save.SavePlayer(new FakeCharacter());
        Assert.Equal(new PlayerSaveData(), save.ReadData("x"));
    }
}

/// <summary>
/// Covers the two levels of name handling: Clean strips separators and any extra characters, and
/// ForPlayer turns any of the profile names listed into one that NameProblem accepts.
/// </summary>
public class NameTextTests
{
    [Theory]
    [InlineData(null, "", "")]
    [InlineData("", "", "")]
    [InlineData("Plain Name", "", "Plain Name")]
    [InlineData("a^b,c|d", "", "abcd")]
    [InlineData("^,|", "", "")]
    [InlineData("Ünï 名前", "", "Ünï 名前")]
    [InlineData("<b>x</b>,y", "<>", "bx/by")]
    public void Clean_removes_separators_and_the_extra_characters(string? name, string extra, string expected)
    {
        Assert.Equal(expected, NameText.Clean(name, extra));
        // The result of Clean must satisfy IsClean for the same extra characters, so the two
        // cannot drift apart.
        Assert.True(NameText.IsClean(NameText.Clean(name, extra), extra));
        if (extra.Length == 0) Assert.Equal(expected, NameText.Clean(name));
    }

    /// <summary>
    /// Blank names and "server" fall back to "Player". Invisible characters and tabs are dropped,
    /// and long names are cut to 16 characters: "Maximilian", a space and "Alexa".
    /// </summary>
    [Theory]
    // what the profile holds, what an honest client sends: always a name the server takes
    [InlineData("Ann", "Ann")]
    [InlineData("", "Player")]
    [InlineData("  ", "Player")]
    [InlineData("server", "Player")]
    [InlineData("A,n|n^", "Ann")]
    [InlineData("Bo\u200B\u202Eb\t", "Bob")]
    [InlineData("Maximilian Alexander", "Maximilian Alexa")]
    public void An_honest_client_sends_a_name_the_server_takes(string profile, string sent)
    {
        Assert.Equal(sent, NameText.ForPlayer(profile));
        // Null means that no problem was found, so the name is accepted.
        Assert.Null(NameText.NameProblem(sent));
    }
}
