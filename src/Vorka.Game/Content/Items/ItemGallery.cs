using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Content.Items;

/// <summary>
/// A look-around scene for judging the item models by eye: every model lying on a wooden floor as a
/// world item would, with its icon in a panel beside the view (icons appear only in the window).
/// </summary>
public static class ItemGallery
{
    public const string SceneName = "item-gallery";
    public const int Columns = 6;
    public const float Spacing = 0.7f;

    public static void Install(World world) => world.Scenes.Register(SceneName, Build);

    public static void Build(World world)
    {
        IslandLevel.SetAir(world);
        var names = ItemModels.Names;
        int rows = (names.Length + Columns - 1) / Columns;
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, -(rows - 1) * Spacing / 2);
        floor.Transform.LocalScale = new Vector3(Columns * Spacing + 1, 0.1f, rows * Spacing + 1);
        Shapes.Paint(floor, Shapes.UnitCube(world), new Color(150, 118, 84, 255));
        floor.Add<BoxCollider>();
        for (int i = 0; i < names.Length; i++)
        {
            var model = ItemModels.Get(world, names[i])!;
            var o = world.CreateObject(names[i]);
            o.Transform.Position = Spot(i) + new Vector3(0, model.RestLift, 0);
            // Turned across the view, so long things show their length.
            o.Transform.Rotation = Quaternion.Concatenate(model.RestRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
            Shapes.Paint(o, model.Mesh, Color.White);
        }
        var cam = world.CreateObject("GalleryCamera");
        var c = cam.Add<Camera>();
        c.FieldOfView = 50f;
        var centre = new Vector3(0, 0, -(rows - 1) * Spacing / 2);
        cam.Transform.Position = centre + new Vector3(0.4f, 2.6f, 2.9f);
        cam.Transform.LookAt(centre + new Vector3(0.4f, 0, 0.2f));
        world.CreateObject("Icons").Add<IconWall>();
    }

    /// <summary>Where the i-th model lies: rows of <see cref="Columns"/> going away from the camera.</summary>
    public static Vector3 Spot(int i) => new((i % Columns - (Columns - 1) / 2f) * Spacing, 0, -(i / Columns) * Spacing);
}

/// <summary>Draws the icon of every model in a grid at the left of the screen.</summary>
public sealed class IconWall : Component
{
    private readonly List<(string Name, Texture Icon)> _icons = new();

    protected override void OnFirstFrame() => IconRenderer.WhenReady(World, () =>
    {
        foreach (var name in ItemModels.Names)
        {
            var model = ItemModels.Get(World, name)!;
            if (model.Icon(World) is { } icon) _icons.Add((name, icon));
        }
    });

    protected override void OnGuiPass()
    {
        const int cell = 70, columns = 4;
        var o = World.Overlay;
        for (int i = 0; i < _icons.Count; i++)
        {
            var r = new Rectangle(8 + i % columns * cell, 8 + i / columns * cell, cell - 4, cell - 4);
            o.FillRect(r, new Color(20, 24, 30, 170));
            o.Picture(_icons[i].Icon, new Rectangle(r.X + 1, r.Y + 1, 64, 64), Color.White);
        }
    }
}
