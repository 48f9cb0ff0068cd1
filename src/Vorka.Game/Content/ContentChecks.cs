/*
 * Turns faults in the game's data tables into lines of text, and any such line into an exception.
 * Verify calls All, which feeds each table to its check and joins the lines into one list. The
 * checks in this class are iterators that take their table as an argument and keep nothing between
 * calls, so one can be run alone on a small hand-made table. Levels also asks the world for scenes
 * and pictures, so these must be registered before it runs.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content;

/// <summary>
/// Checks the designer tables when the content loads: values in range and names of scenes, templates
/// and pictures that exist. A wrong table stops the start-up with every problem listed, so it shows in
/// the first test that boots the game instead of in a match that reaches the bad row.
/// </summary>
public static class ContentChecks
{
    /// <summary>Standing, two lower stances, free fall and under the parachute.</summary>
    public const int BodyStateCount = 5;

    /// <summary>Every problem of the game's own tables in this world; empty when all are sound.</summary>
    public static List<string> All(World world)
    {
        // AddRange runs each lazy iterator to its end here, so the lines come out in the order of
        // these calls, and a fault in one table does not keep the next from being checked.
        var problems = new List<string>();
        problems.AddRange(BodyStates(BodyStatePreset.StandardTable()));
        problems.AddRange(MotorPresets(CharacterParts.HumanMotorPresets()));
        problems.AddRange(Levels(world, Content.Levels.Presets(world)));
        problems.AddRange(AreaSteps("island", MatchContent.IslandDeadAreas()));
        problems.AddRange(AreaSteps("quick", MatchContent.QuickDeadAreas()));
        problems.AddRange(Characters(GameContent.CharacterPresets(world)));
        problems.AddRange(Items(ItemCatalogue.Items));
        problems.AddRange(Vehicles.CarContent.Check());
        problems.AddRange(Animals.AnimalContent.Check());
        // Both loot tables are held against the same catalogue that was checked above, and the
        // first argument only labels the lines.
        problems.AddRange(Loot("indoor loot", Content.Items.IslandLoot.Indoors, ItemCatalogue.Items));
        problems.AddRange(Loot("outdoor loot", Content.Items.IslandLoot.Outdoors, ItemCatalogue.Items));
        problems.AddRange(Content.Items.LootBoxes.Check(Content.Items.LootBoxes.Box, ItemCatalogue.Items));
        problems.AddRange(ParticleLooks(EffectContent.Looks()));
        return problems;
    }

    /// <summary>Throws with every problem listed when a table is wrong.</summary>
    public static void Verify(World world)
    {
        // The list is complete before anything is thrown, so one failed start shows all the rows
        // to mend.
        var problems = All(world);
        if (problems.Count > 0)
            throw new InvalidOperationException("The content tables are wrong:" + Environment.NewLine + string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// The look words its own problem and gives null when it has none; this adds only the name, so
    /// the line can be traced to its look.
    /// </summary>
    public static IEnumerable<string> ParticleLooks(IEnumerable<(string Name, ParticleLook Look)> looks)
    {
        foreach (var (name, look) in looks)
            if (look.Problem() is { } problem) yield return $"particle look {name}: {problem}";
    }

    public static IEnumerable<string> BodyStates(IReadOnlyList<BodyStatePreset> table)
    {
        // A wrong count does not end the check: the rows that are there are still tested.
        if (table.Count != BodyStateCount) yield return $"body states: {table.Count} rows, one per body state ({BodyStateCount}) expected";
        for (int i = 0; i < table.Count; i++)
        {
            var p = table[i];
            string row = $"body state {i}";
            if (!NonNegative(p.MoveSpeed)) yield return $"{row}: move speed {p.MoveSpeed} is not a speed";
            // The comparisons here are written as "not (good)" because any comparison with NaN is
            // false: a plain "max < speed" would let NaN through. Infinity would pass the
            // comparison, hence the separate finite test. Equal speeds pass; a speed of 3 with a
            // top speed of 2 is reported.
            if (!(p.MoveSpeedMax >= p.MoveSpeed) || !float.IsFinite(p.MoveSpeedMax)) yield return $"{row}: top speed {p.MoveSpeedMax} is below the move speed {p.MoveSpeed}";
            // Limits of -60..80 pass and 80..-60 fails on the middle comparison. Equal limits
            // pass, and the two outer bounds already shut out infinities.
            if (!(p.FPSCameraMinY >= -90f && p.FPSCameraMinY <= p.FPSCameraMaxY && p.FPSCameraMaxY <= 90f))
                yield return $"{row}: camera pitch limits {p.FPSCameraMinY}..{p.FPSCameraMaxY} are not an interval within -90..90";
            if (!(p.UpperWeightBlend >= 0f && p.UpperWeightBlend <= 1f)) yield return $"{row}: upper-body blend {p.UpperWeightBlend} is outside 0..1";
            if (!(MathF.Abs(p.UpperChestOffset) <= 180f)) yield return $"{row}: chest offset {p.UpperChestOffset} is outside -180..180";
        }
    }

    public static IEnumerable<string> MotorPresets(IReadOnlyList<MotorPreset> table)
    {
        if (table.Count != BodyStateCount) yield return $"motor presets: {table.Count} rows, one per body state ({BodyStateCount}) expected";
        for (int i = 0; i < table.Count; i++)
        {
            var p = table[i];
            string row = $"motor preset {i}";
            // Zero is refused here. The height test below builds on the radius: 0.3 needs a height
            // of at least 0.6, and exactly 0.6 passes.
            if (!(p.Redius > 0f) || !float.IsFinite(p.Redius)) yield return $"{row}: radius {p.Redius} is not positive";
            // The capsule mover cannot be shorter than its two end caps.
            if (!(p.Height >= 2f * p.Redius) || !float.IsFinite(p.Height)) yield return $"{row}: height {p.Height} is less than twice the radius {p.Redius}";
            // Any finite offset is accepted, negative ones too; only NaN and infinities are
            // reported.
            if (!Finite(p.Center) || !Finite(p.FPSCamOffset)) yield return $"{row}: centre or camera offset is not a finite point";
        }
    }

    public static IEnumerable<string> Levels(World world, IReadOnlyList<LevelPreset> table)
    {
        if (table.Count == 0) yield return "levels: no level to play";
        // Both sets fill as the rows are read, so the later row of a pair gets the report. Ordinal
        // comparison makes names that differ only in case two different names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < table.Count; i++)
        {
            var l = table[i];
            string row = $"level {i} \"{l.LevelName}\"";
            // A blank name never enters the set, so two nameless rows are each reported as
            // nameless and not as duplicates as well.
            if (string.IsNullOrWhiteSpace(l.LevelName)) yield return $"{row}: no name";
            else if (!names.Add(l.LevelName)) yield return $"{row}: the name is used twice";
            if (!world.Scenes.Exists(l.SceneName)) yield return $"{row}: no scene \"{l.SceneName}\"";
            // The current level is found by its scene, so two levels on one scene cannot be told apart.
            else if (!scenes.Add(l.SceneName)) yield return $"{row}: scene \"{l.SceneName}\" belongs to another level too";
            if (l.GamePlayObject == null) yield return $"{row}: no match-mode template";
            // Minimap and icon are optional: a zero-length name skips the look-up.
            if (l.Minimap.Length > 0 && !Pictures.IsRegistered(world, l.Minimap)) yield return $"{row}: no picture \"{l.Minimap}\" for the minimap";
            if (l.Icon.Length > 0 && !Pictures.IsRegistered(world, l.Icon)) yield return $"{row}: no picture \"{l.Icon}\" for the icon";
            if (!(l.MinimapSize > 0f) || !float.IsFinite(l.MinimapSize)) yield return $"{row}: minimap size {l.MinimapSize} is not positive";
            // An enum variable can hold a number that has no member, so the value is tested and
            // printed as a number.
            if (!Enum.IsDefined(l.Type)) yield return $"{row}: level type {(int)l.Type} is unknown";
        }
    }

    public static IEnumerable<string> AreaSteps(string name, IReadOnlyList<DeadArea> steps)
    {
        if (steps.Count == 0) yield return $"area steps {name}: none";
        for (int i = 0; i < steps.Count; i++)
        {
            var a = steps[i];
            string row = $"area steps {name}, step {i}";
            if (!NonNegative(a.Time)) yield return $"{row}: wait {a.Time} is not a duration";
            if (!NonNegative(a.EscapeTime)) yield return $"{row}: retraction {a.EscapeTime} is not a duration";
            // Growth is tested only for a radius that is valid itself. Radii 400, 200, 200 pass,
            // as a circle may keep its size; 400, 200, 250 reports step 2.
            if (!NonNegative(a.Radius)) yield return $"{row}: radius {a.Radius} is not a radius";
            // The boundary only ever closes in: a larger circle would spread the damage zone back over safe ground.
            else if (i > 0 && a.Radius > steps[i - 1].Radius) yield return $"{row}: radius {a.Radius} grows from {steps[i - 1].Radius}";
        }
    }

    public static IEnumerable<string> Characters(IReadOnlyList<CharacterPreset> table)
    {
        if (table.Count == 0) yield return "characters: none to choose";
        for (int i = 0; i < table.Count; i++)
        {
            var c = table[i];
            if (c.CharacterPrefab == null) yield return $"character {i} \"{c.Name}\": no template";
            if (string.IsNullOrWhiteSpace(c.Name)) yield return $"character {i}: no name";
        }
    }

    /// <summary>
    /// The item catalogue: names are look-up keys and travel in texts without escaping, every item is
    /// drawn by a model, firearms name ammunition the catalogue has, and worn values are in range.
    /// </summary>
    public static IEnumerable<string> Items(IReadOnlyList<ItemRecord> table)
    {
        if (table.Count == 0) yield return "items: none in the catalogue";
        var names = new HashSet<string>(StringComparer.Ordinal);
        // All names are gathered before the main loop, so a firearm may name ammunition that
        // stands further down the table. That set cannot reveal duplicates, which is why a second
        // one grows row by row.
        foreach (var r in table) names.Add(r.Name);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < table.Count; i++)
        {
            var r = table[i];
            string row = $"item {i} \"{r.Name}\"";
            if (string.IsNullOrWhiteSpace(r.Name)) yield return $"item {i}: no name";
            else if (!seen.Add(r.Name)) yield return $"{row}: the name is used twice";
            if (r.Name.IndexOfAny(new[] { ',', '|', '^' }) >= 0) yield return $"{row}: the name holds a text separator";
            // A look that is named must exist even if the row also has a model of its own; the
            // model counts only where no look is given.
            if (r.Look != null && !Content.Items.ItemModels.Exists(r.Look)) yield return $"{row}: no model \"{r.Look}\"";
            if (r.Look == null && r.Model == null) yield return $"{row}: no model";
            if (r.Quantity < 1) yield return $"{row}: quantity {r.Quantity} is less than one";
            if (r.UniqueItem && r.Stack) yield return $"{row}: a unique item cannot stack";
            if (r.Equip is { } e)
            {
                if (e.Type == EquipType.None) yield return $"{row}: worn or held in no slot";
                if (!(e.Armor >= 0f && e.Armor <= 1f)) yield return $"{row}: armour {e.Armor} is outside 0..1";
                if (e.InventoryPlus < 0) yield return $"{row}: negative room {e.InventoryPlus}";
            }
            if (r.Tool is { } t)
            {
                if (r.Equip == null) yield return $"{row}: a tool that no slot takes";
                // Null ammunition means the tool uses none, and then its clip size is not tested
                // either.
                if (t.Ammo != null && !names.Contains(t.Ammo)) yield return $"{row}: no ammunition item \"{t.Ammo}\"";
                if (t.Ammo != null && t.ClipSize < 1) yield return $"{row}: uses ammunition but holds none";
                if (!(t.FireRate > 0f) || !float.IsFinite(t.FireRate)) yield return $"{row}: fire rate {t.FireRate} is not a time";
            }
        }
    }

    /// <summary>A loot table: picks of items the catalogue has, with weights, and firearms with their own ammunition.</summary>
    public static IEnumerable<string> Loot(string table, IReadOnlyList<Content.Items.IslandLoot.Kit> kits, IReadOnlyList<ItemRecord> items)
    {
        if (kits.Count == 0) yield return $"{table}: nothing to draw";
        var byName = new Dictionary<string, ItemRecord>(StringComparer.Ordinal);
        // TryAdd keeps the first of two items with one name. Add would throw on the second and
        // lose the problem list, including the line that reports the duplicate.
        foreach (var r in items) byName.TryAdd(r.Name, r);
        for (int i = 0; i < kits.Count; i++)
        {
            var k = kits[i];
            string row = $"{table} {i} \"{k.Item}\"";
            if (!(k.Weight > 0f) || !float.IsFinite(k.Weight)) yield return $"{row}: weight {k.Weight} is not positive";
            // A firearm's kit must carry exactly the ammunition its tool names, so null or another
            // kind is reported. Items without such a tool skip this, and the next test covers
            // whatever ammunition they bring.
            if (!byName.TryGetValue(k.Item, out var item)) yield return $"{row}: no such item";
            else if (item.Tool?.Ammo is { } ammo && ammo != k.Ammo) yield return $"{row}: lies without its ammunition \"{ammo}\"";
            if (k.Ammo != null && !byName.ContainsKey(k.Ammo)) yield return $"{row}: no ammunition item \"{k.Ammo}\"";
        }
    }

    /// <summary>
    /// Zero passes; NaN fails the comparison and positive infinity the finite test.
    /// </summary>
    private static bool NonNegative(float v) => v >= 0f && float.IsFinite(v);
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
