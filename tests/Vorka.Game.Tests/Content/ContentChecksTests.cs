/*
 * Runs the content checks in three settings: over the content as installed, where no problem may
 * come back; over tables each spoiled in its own way, where some problem text must contain the
 * expected words; and over a world with nothing installed, where verification has to throw. The
 * spoiled tables are changed copies of shared static ones, so one case cannot affect the next.
 * Level and character tables are read from the world instead, which is why content is installed
 * before those checks run. Many cases name a row by position, so reordering a content table means
 * revisiting them.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Content;

public class ContentChecksTests
{
    /// <summary>
    /// The caller owns the returned harness and has to dispose of it; both callers do so with a
    /// using declaration.
    /// </summary>
    private static WorldHarness Loaded()
    {
        var h = new WorldHarness("content");
        // Installing comes before any check because scene and template names are looked up in the
        // world. Without it even sound tables would report names that point at nothing.
        GameContent.Install(h.World);
        return h;
    }

    [Fact]
    public void The_game_content_loads_with_every_table_sound()
    {
        using var h = Loaded();
        Assert.Empty(ContentChecks.All(h.World));
    }

    /// <summary>
    /// The missing-row case passes Body[..4], a new array holding the first four rows, so this
    /// table itself stays whole.
    /// </summary>
    private static readonly BodyStatePreset[] Body = BodyStatePreset.StandardTable();
    /// <summary>
    /// Rows count from zero here and in the messages: changing row 2 must be reported as "motor
    /// preset 2".
    /// </summary>
    private static readonly MotorPreset[] Motor = CharacterParts.HumanMotorPresets();
    /// <summary>
    /// Cases change rows 1, 3 and 4, so the table needs at least five steps. The growing-circle
    /// case also counts on 500 being more than the radius of the step before it.
    /// </summary>
    private static readonly DeadArea[] Areas = MatchContent.IslandDeadAreas();

    /// <summary>
    /// Returns a copy of the table with one row replaced. The clone is shallow, which is enough
    /// because the callers build the new row with a "with" expression and leave the old one
    /// untouched. A row outside the table throws, so a case fails if its table becomes too short.
    /// </summary>
    private static T[] With<T>(T[] table, int row, Func<T, T> change)
    {
        var copy = (T[])table.Clone();
        copy[row] = change(copy[row]);
        return copy;
    }

    /// <summary>One wrong value or name per case, and the words its problem must contain.</summary>
    public static TheoryData<string, Func<World, IEnumerable<string>>, string> BadTables => new()
    {
        { "row missing", _ => ContentChecks.BodyStates(Body[..4]), "4 rows" },
        { "negative speed", _ => ContentChecks.BodyStates(With(Body, 1, b => b with { MoveSpeed = -1 })), "body state 1: move speed" },
        { "top below walk", _ => ContentChecks.BodyStates(With(Body, 0, b => b with { MoveSpeedMax = 1 })), "top speed" },
        { "pitch reversed", _ => ContentChecks.BodyStates(With(Body, 2, b => b with { FPSCameraMinY = 50 })), "pitch limits" },
        { "blend over one", _ => ContentChecks.BodyStates(With(Body, 0, b => b with { UpperWeightBlend = 2 })), "blend" },
        { "not a number", _ => ContentChecks.BodyStates(With(Body, 0, b => b with { MoveSpeed = float.NaN })), "move speed" },
        { "capsule too short", _ => ContentChecks.MotorPresets(With(Motor, 2, m => m with { Height = 0.4f })), "motor preset 2: height" },
        { "no radius", _ => ContentChecks.MotorPresets(With(Motor, 0, m => m with { Redius = 0 })), "radius" },
        { "camera at infinity", _ => ContentChecks.MotorPresets(With(Motor, 1, m => m with { FPSCamOffset = new Vector3(0, float.PositiveInfinity, 0) })), "camera offset" },
        { "unknown scene", w => ContentChecks.Levels(w, With(Levels.Presets(w), 0, l => l with { SceneName = "nowhere" })), "no scene \"nowhere\"" },
        { "no match mode", w => ContentChecks.Levels(w, With(Levels.Presets(w), 0, l => l with { GamePlayObject = null })), "match-mode template" },
        { "unknown minimap", w => ContentChecks.Levels(w, With(Levels.Presets(w), 0, l => l with { Minimap = "NoSuchMap" })), "no picture \"NoSuchMap\"" },
        { "unknown icon", w => ContentChecks.Levels(w, With(Levels.Presets(w), 0, l => l with { Icon = "NoSuchIcon" })), "no picture \"NoSuchIcon\"" },
        { "no minimap size", w => ContentChecks.Levels(w, With(Levels.Presets(w), 0, l => l with { MinimapSize = 0 })), "minimap size" },
        { "unknown level type", w => ContentChecks.Levels(w, With(Levels.Presets(w), 0, l => l with { Type = (LevelType)7 })), "level type 7" },
        { "two levels one scene", w => ContentChecks.Levels(w, Levels.Presets(w).Concat(Levels.Presets(w).Select(l => l with { LevelName = "Again" })).ToArray()), "belongs to another level" },
        { "no levels", w => ContentChecks.Levels(w, Array.Empty<LevelPreset>()), "no level" },
        { "negative wait", _ => ContentChecks.AreaSteps("t", With(Areas, 3, a => a with { Time = -5 })), "step 3: wait" },
        { "negative retraction", _ => ContentChecks.AreaSteps("t", With(Areas, 1, a => a with { EscapeTime = -1 })), "retraction" },
        { "circle grows", _ => ContentChecks.AreaSteps("t", With(Areas, 4, a => a with { Radius = 500 })), "grows" },
        { "no steps", _ => ContentChecks.AreaSteps("t", Array.Empty<DeadArea>()), "none" },
        { "character without template", w => ContentChecks.Characters(With(GameContent.CharacterPresets(w), 0, c => c with { CharacterPrefab = null })), "no template" },
        { "character without name", w => ContentChecks.Characters(With(GameContent.CharacterPresets(w), 0, c => c with { Name = " " })), "no name" },
        { "item name twice", _ => ContentChecks.Items(With(Items, 9, r => r with { Name = ItemCatalogue.Knife })), "item 9 \"Knife\": the name is used twice" },
        { "item name with a separator", _ => ContentChecks.Items(With(Items, 3, r => r with { Name = "9mm,Rounds" })), "separator" },
        { "unknown model", _ => ContentChecks.Items(With(Items, 1, r => r with { Look = "ray-gun" })), "no model \"ray-gun\"" },
        { "no model at all", _ => ContentChecks.Items(With(Items, 1, r => r with { Look = null })), "item 1 \"Pistol\": no model" },
        { "ammunition nobody has", _ => ContentChecks.Items(With(Items, 2, r => r with { Tool = r.Tool! with { Ammo = "Arrows" } })), "no ammunition item \"Arrows\"" },
        { "unique stack", _ => ContentChecks.Items(With(Items, 5, r => r with { Stack = true })), "cannot stack" },
        { "armour over one", _ => ContentChecks.Items(With(Items, 6, r => r with { Equip = r.Equip! with { Armor = 3 } })), "armour 3" },
        { "gun in no slot", _ => ContentChecks.Items(With(Items, 2, r => r with { Equip = null })), "no slot takes" },
        { "nothing to pick up", _ => ContentChecks.Items(With(Items, 7, r => r with { Quantity = 0 })), "quantity 0" },
        { "loot nobody has", _ => ContentChecks.Loot("t", With(Indoors, 6, k => k with { Item = "Gold" }), Items), "t 6 \"Gold\": no such item" },
        { "gun without its rounds", _ => ContentChecks.Loot("t", With(Indoors, 0, k => k with { Ammo = null }), Items), "without its ammunition" },
        { "gun with the wrong rounds", _ => ContentChecks.Loot("t", With(Indoors, 2, k => k with { Ammo = ItemCatalogue.Shells }), Items), "without its ammunition" },
        { "loot never drawn", _ => ContentChecks.Loot("t", With(Indoors, 1, k => k with { Weight = 0 }), Items), "weight 0" },
    };

    /// <summary>
    /// The cases depend on the catalogue's order: row 1 must be the Pistol, row 2 needs both a tool
    /// and a slot, row 6 needs equipment, and row 9 must come after the Knife whose name it is
    /// given. Standing below BadTables does no harm, since that property is evaluated after the
    /// static fields are set.
    /// </summary>
    private static readonly ItemRecord[] Items = ItemCatalogue.Items.ToArray();
    /// <summary>
    /// Rows 0 and 2 must be guns that come with ammunition, and the right rounds for row 2 must not
    /// be shells, or those cases would spoil nothing.
    /// </summary>
    private static readonly Game.Content.Items.IslandLoot.Kit[] Indoors = Game.Content.Items.IslandLoot.Indoors.ToArray();

    /// <summary>
    /// The first argument is just a label that tells the cases apart in the test results; the test
    /// itself ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_named_with_its_row_and_fault(string _, Func<World, IEnumerable<string>> check, string expected)
    {
        using var h = Loaded();
        // The check may hand its problems out lazily, so the list is filled here while the world
        // is still alive.
        var problems = check(h.World).ToList();
        // One matching problem is enough. A single wrong value may break several rules, and the
        // extra messages do not fail the case.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_stops_with_every_problem_listed()
    {
        // Nothing installed: every name the tables give points at nothing.
        using var h = new WorldHarness("bad-content");
        // Assert.Throws accepts this exact exception type and not one derived from it, so changing
        // what Verify throws breaks this test.
        var e = Assert.Throws<InvalidOperationException>(() => ContentChecks.Verify(h.World));
        // The expected phrases come from the level table and the character table, so finding them
        // in one message shows that Verify gathers problems across tables before it throws.
        Assert.Contains("no scene", e.Message);
        Assert.Contains("no match-mode template", e.Message);
        Assert.Contains("no template", e.Message); // the character table names a template nobody registered
    }
}
