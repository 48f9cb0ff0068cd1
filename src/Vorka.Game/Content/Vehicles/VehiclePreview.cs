using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Characters;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Content.Vehicles;

/// <summary>
/// Scenes for looking at the cars without a match: the player at the wheel of a sedan that drives
/// down a road across the grass past a pickup parked beside it, in first or third person.
/// </summary>
public static class VehiclePreview
{
    public const string FirstPersonScene = "vehicle-preview";
    public const string ThirdPersonScene = "vehicle-preview-third";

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
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        Shapes.Paint(ground, Shapes.UnitCube(world), IslandTerrain.Grass);
        ground.Add<BoxCollider>();
        var road = world.CreateObject("Road");
        road.Transform.Position = new Vector3(0, 0.01f, 0);
        road.Transform.LocalScale = new Vector3(7, 0.02f, 400);
        Shapes.Paint(road, Shapes.UnitCube(world), new Raylib_cs.Color(70, 70, 72, 255));
        ItemContent.AddCatalogue(world);

        var gm = Vorka.gameManager ?? world.CreateObject("GameManager").Add<GameManager>();
        Vorka.gameManager = gm;
        if (gm.UserID.Length == 0) gm.UserID = "preview";
        gm.GameViewType = view == PlayerViewType.ThirdView ? GameView.TPS : GameView.FPS;

        world.Create(world.Templates.Get(CarContent.PickupTemplate), new Vector3(6.5f, 1.2f, 14f), MathUtil.FromEulerDegrees(0, 180, 0));
        var sedan = world.Create(world.Templates.Get(CarContent.SedanTemplate), new Vector3(0, 1.2f, 0), Quaternion.Identity);
        sedan.Add<PreviewDriving>();

        var me = world.Create(CharacterParts.HumanTemplate, new Vector3(2, 0, 0), Quaternion.Identity).Get<PlayerCharacter>()!;
        me.Owner.Tag = CharacterRegistry.ContestantTag;
        me.UserID = gm.UserID;
        me.NetID = 0;
        if (me.Get<CharacterInventory>() is { } inv) inv.EquipStarter = false;
        if (me.Get<PlayerView>() is { } pv) pv.View = view;
        var car = sedan.Get<Car>()!;
        var d = me.Get<CharacterDriver>();
        car.GetInTheVehicle(d, 0);
    }
}

/// <summary>Holds the throttle of the preview's car down the road, as a driver would.</summary>
public sealed class PreviewDriving : Component
{
    protected override void OnFrame() => Get<Car>()?.Drive(new Vector2(0f, 0.6f), false);
}
