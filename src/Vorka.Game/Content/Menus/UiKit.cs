using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>Small builders for the screens made in code, so a screen reads as a list of its parts.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(18, 22, 30, 200);
    public static readonly Color TitleColor = new(255, 214, 120, 255);
    /// <summary>Labels over a group of controls, and figures that matter less than the text beside them.</summary>
    public static readonly Color MutedColor = new(170, 180, 196, 255);
    /// <summary>A box inside a panel (the chosen map).</summary>
    public static readonly Color CardColor = new(36, 42, 54, 220);
    /// <summary>A dialog over a page: darker than the page, so it reads as in front.</summary>
    public static readonly Color DialogColor = new(10, 12, 18, 240);
    /// <summary>The chosen row of a list.</summary>
    public static readonly Color ChosenColor = new(92, 84, 52, 240);

    public static SceneObject Canvas(World world, string name, int sortOrder = 0)
    {
        _ = world.Ui;
        var o = world.CreateObject(name);
        o.Add<UiCanvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A named panel covering its parent; hidden unless <paramref name="shown"/>.</summary>
    public static SceneObject Panel(SceneObject parent, string panelName, bool shown = false)
    {
        var o = parent.World.CreateObject(panelName, parent);
        o.Add<UiRect>().Stretch();
        o.Add<UiPanel>().PanelName = panelName;
        o.SetActive(shown);
        return o;
    }

    public static UiPicture Box(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var o = parent.World.CreateObject(name, parent);
        var p = o.Add<UiPicture>();
        p.Color = color;
        p.Rect.Place(anchor, offset, size);
        return p;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
                              float fontSize = 20, UiAlign align = UiAlign.Center, Color? color = null)
    {
        var o = parent.World.CreateObject(name, parent);
        var t = o.Add<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        t.Rect.Place(anchor, offset, size);
        return t;
    }

    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
                                  Action onClick, float fontSize = 22)
    {
        var o = parent.World.CreateObject(name, parent);
        var b = o.Add<UiButton>();
        b.Label = label;
        b.FontSize = fontSize;
        b.Rect.Place(anchor, offset, size);
        b.Clicked += onClick;
        return b;
    }

    public static UiInputField Input(SceneObject parent, string name, string text, string placeholder, Vector2 anchor,
                                     Vector2 offset, Vector2 size, bool masked = false)
    {
        var o = parent.World.CreateObject(name, parent);
        var f = o.Add<UiInputField>();
        f.Text = text;
        f.Placeholder = placeholder;
        f.Masked = masked;
        f.Rect.Place(anchor, offset, size);
        return f;
    }

    public static UiDropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 offset,
                                      Vector2 size, float fontSize = 20)
    {
        var o = parent.World.CreateObject(name, parent);
        var d = o.Add<UiDropdown>();
        d.Options.AddRange(options);
        d.FontSize = fontSize;
        d.Rect.Place(anchor, offset, size);
        return d;
    }

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
}
