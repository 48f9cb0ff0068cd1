using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Material = Vorka.Engine.Rendering.Material;

namespace Vorka.Game.Content.Items;

/// <summary>
/// What players build from planks: a wall, a floor others build on, and doors, one that anyone opens and
/// one that opens only for a holder of the door key. Each is a placed object, so the level's save keeps it.
/// </summary>
public static class Building
{
    public const string WallTemplate = "WoodenWall";
    public const string FloorTemplate = "WoodenFloor";
    public const string DoorTemplate = "WoodenDoor";
    public const string LockedDoorTemplate = "LockedDoor";

    // The level's own shed: built like the placed ones but part of the level, so never saved with it.
    public const string ShedWallTemplate = "ShedWall";
    public const string ShedDoorTemplate = "ShedDoor";

    /// <summary>Size of a wall panel; a door fills one such panel.</summary>
    public static readonly Vector3 WallSize = new(3f, 2.6f, 0.2f);
    public const float DoorWidth = 1.1f;
    public const float DoorHeight = 2.15f;

    private static readonly Color Plank = new(150, 112, 70, 255);
    private static readonly Color Dark = new(112, 80, 48, 255);
    private static readonly Color Iron = new(62, 64, 66, 255);

    public static void Install(World world)
    {
        world.Templates.Register(WallTemplate, o =>
        {
            Placed(o);
            Solid(o, new Vector3(0, WallSize.Y / 2, 0), WallSize, Plank);
            Solid(o, new Vector3(0, WallSize.Y - 0.1f, 0), new Vector3(WallSize.X, 0.12f, WallSize.Z + 0.04f), Dark, collide: false);
        });
        world.Templates.Register(FloorTemplate, o =>
        {
            Placed(o);
            Solid(o, new Vector3(0, 0.1f, 0), new Vector3(3f, 0.2f, 3f), Plank);
            // Built on: walls, doors and boxes stand on a floor where the tool points.
            o.Add<PlacingArea>();
        });
        world.Templates.Register(DoorTemplate, o => Door(o, ""));
        world.Templates.Register(LockedDoorTemplate, o => Door(o, ItemCatalogue.DoorKey));
        world.Templates.Register(ShedWallTemplate, o =>
        {
            o.Add<NetIdentity>();
            Solid(o, new Vector3(0, WallSize.Y / 2, 0), WallSize, Plank);
        });
        world.Templates.Register(ShedDoorTemplate, o => Door(o, ItemCatalogue.DoorKey, placed: false));
    }

    /// <summary>A three-sided shed with a locked door, stood by the server when it runs the level.</summary>
    public static void AddShed(SceneObject root, Vector3 at)
    {
        float h = WallSize.X / 2;
        var walls = root.World.CreateObject("Shed walls", root).Add<LootBoxPlacer>();
        walls.TemplateName = ShedWallTemplate;
        walls.Spots = new() { (at + new Vector3(0, 0, WallSize.X), 0f), (at + new Vector3(-h, 0, h), 90f), (at + new Vector3(h, 0, h), 90f) };
        var door = root.World.CreateObject("Shed door", root).Add<LootBoxPlacer>();
        door.TemplateName = ShedDoorTemplate;
        door.Spots = new() { (at, 0f) };
    }

    private static void Placed(SceneObject o)
    {
        o.Add<NetIdentity>();
        o.Add<ObjectPlacing>();
    }

    private static void Door(SceneObject o, string key, bool placed = true)
    {
        if (placed) Placed(o);
        else o.Add<NetIdentity>();
        var w = o.World;
        float side = (WallSize.X - DoorWidth) / 2;
        float post = -WallSize.X / 2 + side / 2;
        Solid(o, new Vector3(post, WallSize.Y / 2, 0), new Vector3(side, WallSize.Y, WallSize.Z), Plank);
        Solid(o, new Vector3(-post, WallSize.Y / 2, 0), new Vector3(side, WallSize.Y, WallSize.Z), Plank);
        Solid(o, new Vector3(0, (WallSize.Y + DoorHeight) / 2, 0), new Vector3(DoorWidth, WallSize.Y - DoorHeight, WallSize.Z), Dark);
        // The doorway itself answers the F key: a trigger, so it never blocks, that the interaction ray meets.
        var way = o.Add<BoxCollider>();
        way.IsTrigger = true;
        way.Size = new Vector3(DoorWidth, DoorHeight, WallSize.Z + 0.6f);
        way.Center = new Vector3(0, DoorHeight / 2, 0);
        var hinge = w.CreateObject("Hinge", o);
        hinge.Transform.LocalPosition = new Vector3(-DoorWidth / 2, 0, 0);
        var leaf = w.CreateObject("Leaf", hinge);
        leaf.Transform.LocalPosition = new Vector3(DoorWidth / 2, 0, 0);
        Solid(leaf, new Vector3(0, DoorHeight / 2, 0), new Vector3(DoorWidth - 0.04f, DoorHeight - 0.02f, 0.08f), Dark);
        Solid(leaf, new Vector3(DoorWidth / 2 - 0.15f, 1.0f, -0.07f), new Vector3(0.06f, 0.06f, 0.06f), key.Length > 0 ? new Color(190, 160, 60, 255) : Iron, collide: false);
        var frame = o.Add<DoorFrame>();
        frame.Leaf = hinge;
        frame.DoorKey = key;
        var opener = o.Add<DoorOpener>();
        opener.Door = frame;
        opener.DistanceLimit = 3f;
        opener.ActiveText = key.Length > 0 ? "Press F to open the door (needs the door key)" : "Press F to open the door";
    }

    /// <summary>A painted block on its own child, with a collider unless it is only trim.</summary>
    private static void Solid(SceneObject parent, Vector3 center, Vector3 size, Color color, bool collide = true)
    {
        var block = parent.World.CreateObject("Block", parent);
        block.Transform.LocalPosition = center;
        if (collide)
        {
            block.Add<BoxCollider>().Size = size;
            block.Add<Surface>().Kind = SurfaceKind.Wood;
        }
        var look = parent.World.CreateObject("Look", block);
        look.Transform.LocalScale = size;
        Shapes.Paint(look, Shapes.UnitCube(parent.World), color).Material = new Material(color);
    }

    /// <summary>How a building item looks in the hand and on the floor: a small bundle of planks.</summary>
    public static void HeldLook(SceneObject o)
    {
        var look = o.World.CreateObject("Look", o);
        look.Transform.LocalScale = new Vector3(0.35f, 0.12f, 0.25f);
        Shapes.Paint(look, Shapes.UnitCube(o.World), Plank).Material = new Material(Plank);
    }

    public static void KeyLook(SceneObject o)
    {
        var look = o.World.CreateObject("Look", o);
        look.Transform.LocalScale = new Vector3(0.04f, 0.01f, 0.1f);
        Shapes.Paint(look, Shapes.UnitCube(o.World), new Color(190, 160, 60, 255));
    }
}
