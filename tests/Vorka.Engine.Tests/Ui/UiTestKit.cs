/*
 * Gives the UI tests a world without a window, one canvas to put elements on, and shortcuts that
 * inject input and run frames. The log is hooked before the canvas is built, so errors logged from
 * then on collect in Errors. Click, Type and Tap inject and then run one frame, so their effect
 * can be checked at once. Tests hold the instance in a using declaration, which disposes the
 * world.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Input;
using Vorka.Engine.UI;

namespace Vorka.Engine.Tests.Ui;

/// <summary>A headless world with one canvas at its reference size, stepped a frame at a time.</summary>
internal sealed class UiWorld : IDisposable
{
    public readonly World World = new("ui", seed: 7);
    public readonly SceneObject Canvas;
    public readonly List<string> Errors = new();

    public UiWorld()
    {
        World.Log.Received += (level, text) => { if (level == LogLevel.Error) Errors.Add(text); };
        _ = World.Input;
        _ = World.Ui;
        Canvas = World.CreateObject("Canvas");
        Canvas.Add<UiCanvas>();
    }

    public InputSystem Input => World.Input;
    public UiSystem Ui => World.Ui;

    public T Add<T>(string name, Rectangle at, SceneObject? parent = null) where T : UiElement, new()
    {
        var o = World.CreateObject(name, parent ?? Canvas);
        var e = o.Add<T>();
        e.Rect.Place(Vector2.Zero, new Vector2(at.X, at.Y), new Vector2(at.Width, at.Height));
        return e;
    }

    public void Step(int frames = 1)
    {
        // A fixed step makes delays countable: 30 frames are half a second.
        for (int i = 0; i < frames; i++) World.Step(1 / 60f);
    }

    public void Click(float x, float y)
    {
        Input.InjectClick(x, y);
        Step();
    }

    public void Type(string text)
    {
        Input.InjectText(text);
        Step();
    }

    public void Tap(KeyboardKey key)
    {
        Input.InjectKeyTap(key);
        Step();
    }

    public void Dispose() => World.Dispose();
}
