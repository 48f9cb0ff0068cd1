using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>The on-screen controls of a touch device: a stick, a look pad and the action buttons.</summary>
public static class MobileControls
{
    private static readonly Color Faint = new(255, 255, 255, 40);
    private static readonly Color Knob = new(255, 255, 255, 70);

    public static MobileController Build(World world)
    {
        var canvas = UiKit.Canvas(world, "MobileControls", sortOrder: 5);
        var root = world.CreateObject("Controls", canvas);
        root.Add<UiRect>().Stretch();
        var mobile = root.Add<MobileController>();

        // The look pad first, so the stick and buttons drawn over it take their own touches.
        var pad = UiKit.Box(root, "LookPad", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(640, 720), new Color(0, 0, 0, 1));
        pad.Owner.Add<TouchPad>();
        // The stick sits above the health bar; the view and panel buttons below the minimap.
        var stick = UiKit.Box(root, "Stick", new Vector2(0, 1), new Vector2(60, -110), new Vector2(220, 220), Faint);
        stick.Owner.Add<TouchStick>();
        Hold(root, "Jump", "Jump", new Vector2(1, 1), new Vector2(-60, -60));
        Hold(root, "Fire", "Touch Fire1", new Vector2(1, 1), new Vector2(-200, -90));
        Act(root, "View", new Vector2(1, 0), new Vector2(-60, 330), mobile.SwithView);
        Act(root, "Side", new Vector2(1, 0), new Vector2(-170, 330), mobile.SwithSideView);
        Act(root, "Map", new Vector2(1, 0), new Vector2(-60, 384), mobile.OpenMap);
        Act(root, "Bag", new Vector2(1, 0), new Vector2(-170, 384), mobile.OpenInventory);
        Act(root, "Aim", new Vector2(1, 1), new Vector2(-60, -200), mobile.Zoom);
        Act(root, "Use", new Vector2(1, 1), new Vector2(-340, -60), mobile.Interactive);
        Act(root, "Reload", new Vector2(1, 1), new Vector2(-200, -210), mobile.Reload);
        return mobile;
    }

    private static void Hold(SceneObject parent, string label, string button, Vector2 anchor, Vector2 offset)
    {
        var box = UiKit.Box(parent, label, anchor, offset, new Vector2(110, 110), Knob);
        box.Owner.Add<TouchButton>().ButtonName = button;
        UiKit.Text(box.Owner, label + "Label", label, UiKit.Centre, Vector2.Zero, new Vector2(110, 30), 18);
    }

    private static void Act(SceneObject parent, string label, Vector2 anchor, Vector2 offset, Action action)
    {
        UiKit.Button(parent, label, label, anchor, offset, new Vector2(100, 44), action, fontSize: 18);
    }
}
