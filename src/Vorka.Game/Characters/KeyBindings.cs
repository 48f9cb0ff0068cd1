using System.Collections.Immutable;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Input;

namespace Vorka.Game;

/// <summary>One action the player can put on a key: which input button (or which side of an axis) it drives.</summary>
public sealed record KeyAction(string Name, string Label, string Axis, bool Negative, KeyboardKey Default);

/// <summary>
/// The keys of the player's actions. Each action is the first key of a named input button or axis
/// side, so the game reads the action by name and a binding changes what it reads; the choice is
/// stored per action ("key_" + name) as the key's number. Some keys stay the game's own.
/// </summary>
public static class KeyBindings
{
    public static readonly ImmutableArray<KeyAction> Actions = ImmutableArray.Create(
        new KeyAction("forward", "Move forward", "Vertical", false, KeyboardKey.W),
        new KeyAction("back", "Move back", "Vertical", true, KeyboardKey.S),
        new KeyAction("left", "Move left", "Horizontal", true, KeyboardKey.A),
        new KeyAction("right", "Move right", "Horizontal", false, KeyboardKey.D),
        new KeyAction("jump", "Jump", "Jump", false, KeyboardKey.Space),
        new KeyAction("sprint", "Sprint", "Sprint", false, KeyboardKey.LeftShift),
        new KeyAction("crouch", "Crouch / prone", "Crouch", false, KeyboardKey.C),
        new KeyAction("interact", "Interact, get in or out", "Interact", false, KeyboardKey.F),
        new KeyAction("reload", "Reload", "Reload", false, KeyboardKey.R),
        new KeyAction("view", "First / third person", "SwitchView", false, KeyboardKey.V),
        new KeyAction("shoulder", "Shoulder", "SideView", false, KeyboardKey.B),
        new KeyAction("inventory", "Inventory", "Inventory", false, KeyboardKey.Tab),
        new KeyAction("craft", "Crafting", "Craft", false, KeyboardKey.E),
        new KeyAction("map", "Map", "Map", false, KeyboardKey.M),
        new KeyAction("scoreboard", "Score board", "Scoreboard", false, KeyboardKey.N));

    /// <summary>
    /// Keys that keep their own meaning: Esc (menus, cancelling a binding), Enter (chat, dialogs), the
    /// shortcut bar's digits and the diagnostics keys.
    /// </summary>
    public static bool IsReserved(KeyboardKey key) =>
        key is KeyboardKey.Null or KeyboardKey.Escape or KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.F2 or KeyboardKey.F3
            or >= KeyboardKey.Zero and <= KeyboardKey.Nine;

    public static string SettingKey(KeyAction action) => "key_" + action.Name;

    public static KeyAction? Find(string name) => Actions.FirstOrDefault(a => a.Name == name);

    /// <summary>Defines the game's buttons that the input table lacks; the first keys follow the stored bindings.</summary>
    public static void Install(World world)
    {
        var axes = world.Input.Axes;
        foreach (var action in Actions)
            if (!axes.Contains(action.Axis)) axes.Define(new InputAxis(action.Axis) { PositiveKeys = { action.Default } });
        Apply(world);
    }

    /// <summary>The key an action is on now: the stored one when it is a usable key, else its default.</summary>
    public static KeyboardKey Current(World world, KeyAction action)
    {
        if (world.Settings is not { } store || !store.HasKey(SettingKey(action))) return action.Default;
        var key = (KeyboardKey)store.GetInt(SettingKey(action));
        return Enum.IsDefined(key) && !IsReserved(key) ? key : action.Default;
    }

    /// <summary>Puts every action's key first on its button, where the game reads it.</summary>
    public static void Apply(World world)
    {
        var axes = world.Input.Axes;
        foreach (var action in Actions)
        {
            if (axes.Find(action.Axis) is not { } axis) continue;
            var keys = action.Negative ? axis.NegativeKeys : axis.PositiveKeys;
            var key = Current(world, action);
            if (keys.Count == 0) keys.Add(key);
            else keys[0] = key;
        }
    }

    /// <summary>
    /// Binds an action to a key and applies it at once. A key another action is on is swapped with it,
    /// so no two actions share a key and none is left without one. False, with the reason, for a
    /// reserved key.
    /// </summary>
    public static bool Bind(World world, KeyAction action, KeyboardKey key, out string message)
    {
        if (IsReserved(key) || !Enum.IsDefined(key))
        {
            message = KeyName(key) + " is kept for the game's own use.";
            return false;
        }
        var store = world.Settings;
        var old = Current(world, action);
        foreach (var other in Actions)
            if (other != action && Current(world, other) == key) store?.SetInt(SettingKey(other), (int)old);
        store?.SetInt(SettingKey(action), (int)key);
        Apply(world);
        message = "";
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public static void ResetAll(World world)
    {
        foreach (var action in Actions) world.Settings?.DeleteKey(SettingKey(action));
        Apply(world);
    }

    /// <summary>How a key is written for the player.</summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftShift => "Left Shift",
        KeyboardKey.RightShift => "Right Shift",
        KeyboardKey.LeftControl => "Left Ctrl",
        KeyboardKey.RightControl => "Right Ctrl",
        KeyboardKey.LeftAlt => "Left Alt",
        KeyboardKey.RightAlt => "Right Alt",
        KeyboardKey.Space => "Space",
        KeyboardKey.Tab => "Tab",
        KeyboardKey.CapsLock => "Caps Lock",
        KeyboardKey.Backspace => "Backspace",
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Keypad " + (key - KeyboardKey.Kp0),
        _ => key.ToString(),
    };
}
