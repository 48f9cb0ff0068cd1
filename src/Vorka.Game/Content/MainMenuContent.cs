/*
 * Fills a world with the menu's scenery and its single panel. Build sets the sky and fog colours,
 * aims a camera, has Backdrop stand painted shapes in front of it, then lays the canvas over the
 * view. Everything is created in the world passed in, and the class keeps no state of its own.
 */
using System.Numerics;
using Raylib_cs;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>The main menu scene: a backdrop and the "Home" panel with the title and Quit.</summary>
public static class MainMenuContent
{
    public static void Build(World world)
    {
        var lighting = world.Lighting;
        lighting.SkyColor = new Color(96, 134, 180, 255);
        lighting.FogColor = new Color(150, 172, 200, 255);

        var cam = world.CreateObject("MenuCamera");
        cam.Transform.Position = new Vector3(0, 3, -10);
        // Aimed only after the position is set, because the direction is worked out from where the
        // camera stands; it looks along +Z, where the house and crates are.
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));
        cam.Add<Camera>();
        Backdrop(world);

        var canvas = UiKit.Canvas(world, "MainMenu");
        var home = UiKit.Panel(canvas, "Home", shown: true);
        // At 520 wide, the shade leaves 20 either side of the 480-wide title and subtitle, as all
        // share x offset 0.
        UiKit.Box(home, "Shade", UiKit.Centre, new Vector2(0, 20), new Vector2(520, 420), UiKit.PanelColor);
        UiKit.Text(home, "Title", "Vorka", UiKit.Centre, new Vector2(0, -120), new Vector2(480, 90), 72, color: UiKit.TitleColor);
        UiKit.Text(home, "Subtitle", "survive the island", UiKit.Centre, new Vector2(0, -60), new Vector2(480, 30), 22);
        UiKit.Button(home, "Quit", "Quit", UiKit.Centre, new Vector2(0, 170), new Vector2(240, 48), () => world.App.Quit());
    }

    /// <summary>A ground, a house and a few crates behind the menu, so the window is not an empty sky.</summary>
    private static void Backdrop(World world)
    {
        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        Shapes.Paint(ground, Shapes.UnitPlane(world), new Color(92, 128, 70, 255));

        // The position is the block's centre, so one resting on the ground needs y at half its
        // height: the house, 3 high at 1.5, spans 0 to 3.
        void Block(string name, Vector3 at, Vector3 size, Color color, float yaw = 0)
        {
            var o = world.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
            o.Transform.LocalScale = size;
            Shapes.Paint(o, Shapes.UnitCube(world), color);
        }
        Block("House", new Vector3(-4, 1.5f, 6), new Vector3(6, 3, 5), new Color(196, 180, 150, 255), 20);
        // Shares the house's x, z and yaw so the 0.2 overhang stays even; its underside is at 3.1
        // - 0.1 = 3, the wall top.
        Block("Roof", new Vector3(-4, 3.1f, 6), new Vector3(6.4f, 0.2f, 5.4f), new Color(120, 70, 60, 255), 20);
        Block("Crate1", new Vector3(3, 0.5f, 2), new Vector3(1, 1, 1), new Color(150, 110, 60, 255), 10);
        Block("Crate2", new Vector3(3.6f, 0.5f, 3.2f), new Vector3(1, 1, 1), new Color(140, 100, 55, 255), -25);
        // Midway between the other two crates in x and z, resting on their tops at y = 1.
        Block("Crate3", new Vector3(3.3f, 1.5f, 2.6f), new Vector3(1, 1, 1), new Color(160, 118, 64, 255), 40);
    }
}
