using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Content.Characters;

/// <summary>
/// Look-around scenes for judging worn and held items by eye: the player, a rifle in hand, facing a
/// person in full kit (helmet, vest, pack, a rifle in hand, a second long gun on the back, pistol and
/// knife holstered). The same inventory operations as in a match put everything in place.
/// </summary>
public static class EquipmentPreview
{
    public const string FirstPersonScene = "equipment-preview";
    public const string ThirdPersonScene = "equipment-preview-third";

    public static void Install(World world)
    {
        world.Scenes.Register(FirstPersonScene, w => Build(w, PlayerViewType.FirstVeiw));
        world.Scenes.Register(ThirdPersonScene, w => Build(w, PlayerViewType.ThirdView));
    }

    private static void Build(World world, PlayerViewType view)
    {
        IslandLevel.SetAir(world);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        Shapes.Paint(ground, Shapes.UnitCube(world), IslandTerrain.Grass);
        ground.Add<BoxCollider>();
        ItemContent.AddCatalogue(world);

        var gm = Vorka.gameManager ?? world.CreateObject("GameManager").Add<GameManager>();
        Vorka.gameManager = gm;
        if (gm.UserID.Length == 0) gm.UserID = "preview";

        // The one looking: the local player's own character, so its view and first-person tool are shown.
        var me = Person(world, new Vector3(0.3f, 0.02f, 3.2f), 180f + 8f);
        me.UserID = gm.UserID;
        me.NetID = 0;
        if (me.Get<PlayerView>() is { } pv) pv.View = view;
        // The preview shows the view it is named for, whatever the last match allowed.
        gm.GameViewType = view == PlayerViewType.ThirdView ? GameView.TPS : GameView.FPS;
        me.Owner.Add<PreviewKit>().Items = new[] { ItemCatalogue.Rifle };

        // Turned half towards the viewer, so the rifle in its hands shows its length.
        var other = Person(world, Vector3.Zero, 55f);
        // What is given last is held; the rest is worn or holstered.
        other.Owner.Add<PreviewKit>().Items = new[] { ItemCatalogue.Helmet, ItemCatalogue.Vest, ItemCatalogue.LargeBackpack, ItemCatalogue.Pistol, ItemCatalogue.Knife, ItemCatalogue.SniperRifle, ItemCatalogue.Rifle };
    }

    private static PlayerCharacter Person(World world, Vector3 at, float heading)
    {
        var o = world.Create(CharacterParts.HumanTemplate, at, MathUtil.FromEulerDegrees(0, heading, 0));
        var c = o.Get<PlayerCharacter>()!;
        // Nothing is given at start here: the scene hands out what it shows.
        if (o.Get<CharacterInventory>() is { } inv) inv.EquipStarter = false;
        return c;
    }

}

/// <summary>Hands a preview person its items once everything in the scene is awake; the last one goes in hand.</summary>
public sealed class PreviewKit : Component
{
    public string[] Items = Array.Empty<string>();

    protected override void OnFirstFrame()
    {
        // With no owner to send its view's pitch, a body would keep the bend of no pitch at all.
        if (Get<CharacterAnimation>() is { } aim && Get<CharacterSystem>() is { MovementPreset.Length: > 0 } c)
            aim.cameraRotationSync = c.MovementPreset[0].UpperChestOffset;
        if (Get<CharacterInventory>() is not { } inv || Vorka.itemManager is not { } catalogue) return;
        ItemCollector? last = null;
        foreach (var name in Items)
            if (catalogue.GetItemDataByName(name) is { } item && inv.AddItemByItemData(item, 1, item.NumTag, -1) is { } entry)
            {
                if (entry.EquipIndex < 0) inv.EquipItemByCollector(entry);
                last = entry;
            }
        if (last != null) inv.ToggleUseEquipped(last);
    }
}
