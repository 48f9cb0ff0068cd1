using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The settings page, over the main menu or the game menu: each setting steps through its choices
/// with the arrows beside it and is stored and applied at once; each action's key is changed by
/// clicking it and pressing the new key (Esc cancels). Esc or Back closes the page.
/// </summary>
public class SettingsScreen : Component
{
    /// <summary>One setting: its choices, and reading and changing which one is in force.</summary>
    public sealed class Row
    {
        public required string Name { get; init; }
        public required IReadOnlyList<string> Choices { get; init; }
        public required Func<int> Get { get; init; }
        public required Action<int> Set { get; init; }
        public UiText? Value { get; set; }
    }

    private sealed class Current { public SettingsScreen? Screen; public long ClosedByEscape = -1; }
    private static readonly WorldLocal<Current> Local = new(() => new Current());

    public List<Row> Rows { get; } = new();
    public List<(KeyAction Action, UiButton Button)> KeyButtons { get; } = new();
    public UiText? Message;
    /// <summary>The page itself, under this component's object, which stays active so the page can be found and opened.</summary>
    public SceneObject? Page;
    /// <summary>The action waiting for its new key, or null.</summary>
    public KeyAction? Capturing { get; private set; }
    private long _boundFrame = -1;

    protected override void OnCreated() => Local.Get(World).Screen = this;

    protected override void OnDestroyed()
    {
        if (Local.Get(World).Screen == this) Local.Get(World).Screen = null;
    }

    public static SettingsScreen? Of(World world) => Local.Get(world).Screen is { IsDestroyed: false } s ? s : null;

    public static void Open(World world)
    {
        if (Of(world) is not { } screen) return;
        screen.Capturing = null;
        screen.Say("");
        if (screen.Page.Alive()) screen.Page!.SetActive(true);
        screen.Refresh();
    }

    public static bool IsOpen(World world) => Of(world) is { } s && s.IsShown;

    public bool IsShown => Page.Alive() && Page!.ActiveSelf;

    /// <summary>Esc belongs to this page now: it is open, or Esc closed it this frame.</summary>
    public static bool TakesEscape(World world) => IsOpen(world) || Local.Get(world).ClosedByEscape == world.Clock.FrameCount;

    public void Close()
    {
        Capturing = null;
        if (Page.Alive()) Page!.SetActive(false);
    }

    public Row? Find(string name) => Rows.FirstOrDefault(r => r.Name == name);

    /// <summary>Moves a setting one choice up or down (kept within its choices), stores and applies it.</summary>
    public void Step(string name, int delta)
    {
        if (Find(name) is not { } row) return;
        int next = Math.Clamp(row.Get() + delta, 0, row.Choices.Count - 1);
        if (next != row.Get()) row.Set(next);
        Refresh();
    }

    public void StartBinding(KeyAction action)
    {
        // The key that ended the last binding also reaches the focused button as a press.
        if (_boundFrame == World.Clock.FrameCount) return;
        Capturing = action;
        Say("Press the key for \"" + action.Label + "\" (Esc: keep " + KeyBindings.KeyName(KeyBindings.Current(World, action)) + ")");
        Refresh();
    }

    public void ResetKeys()
    {
        KeyBindings.ResetAll(World);
        Capturing = null;
        Say("Every key is back on its default.");
        Refresh();
    }

    protected override void OnFrame()
    {
        if (!IsShown) return;
        var input = World.Input;
        if (Capturing is { } action)
        {
            if (input.GetKeyDown(KeyboardKey.Escape))
            {
                Capturing = null;
                Say("");
                Refresh();
                return;
            }
            foreach (var key in input.KeysPressed)
            {
                Capturing = null;
                _boundFrame = World.Clock.FrameCount;
                Say(KeyBindings.Bind(World, action, key, out string why) ? "" : why);
                Refresh();
                return;
            }
            return;
        }
        if (input.GetKeyDown(KeyboardKey.Escape))
        {
            Local.Get(World).ClosedByEscape = World.Clock.FrameCount;
            Close();
        }
    }

    public void Refresh()
    {
        foreach (var row in Rows)
            if (row.Value.Alive()) row.Value!.Text = row.Choices[Math.Clamp(row.Get(), 0, row.Choices.Count - 1)];
        foreach (var (action, button) in KeyButtons)
            if (button.Alive()) button.Label = Capturing == action ? "press a key..." : KeyBindings.KeyName(KeyBindings.Current(World, action));
    }

    private void Say(string text)
    {
        if (Message.Alive()) Message!.Text = text;
    }
}
