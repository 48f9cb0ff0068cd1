using Vorka.Engine;
using Vorka.Engine.Input;

namespace Vorka.Game;

/// <summary>
/// Cursor capture for the running world. Once the on-screen controls have taken over, the cursor stays
/// free whatever is asked, because a touch player must be able to reach the screen.
/// </summary>
public static class MouseLock
{
    private sealed class Flags
    {
        public bool mouseLocked;
        public bool IsMobileControl;
    }

    private static readonly WorldLocal<Flags> Local = new(() => new Flags());

    public static bool mouseLocked { get => Local.Value.mouseLocked; set => Local.Value.mouseLocked = value; }

    public static bool IsMobileControl { get => Local.Value.IsMobileControl; set => Local.Value.IsMobileControl = value; }

    public static bool MouseLocked
    {
        get => Local.Value.mouseLocked;
        set
        {
            var flags = Local.Value;
            var input = World.RequireCurrent().Input;
            if (flags.IsMobileControl)
            {
                flags.mouseLocked = false;
                input.CursorVisible = true;
                input.CursorLocked = false;
                return;
            }
            flags.mouseLocked = value;
            input.CursorVisible = !value;
            input.CursorLocked = value;
        }
    }
}
