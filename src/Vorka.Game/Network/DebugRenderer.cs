using System.Text;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>Mirrors the program's log on screen, newest last, as many entries as the screen holds.</summary>
public class DebugRenderer : Component
{
    /// <summary>Pixels per entry on screen.</summary>
    public const int EntryHeight = 25;
    /// <summary>Entries kept where there is no screen to fit them to.</summary>
    public const int HeadlessEntries = 40;

    public string myLog = "";
    public readonly Queue<string> myLogQueue = new();

    private bool listening;
    private bool firstFrameDone;
    // Log lines may come from other threads (service answers, the transport's own thread).
    private readonly object gate = new();

    protected override void OnFirstFrame()
    {
        firstFrameDone = true;
        Listen(true);
        Log.Info("Debug Renderer enabled.");
    }

    protected override void OnEnabled()
    {
        // The first frame starts listening; later enables resume it.
        if (firstFrameDone) Listen(true);
    }

    protected override void OnDisabled() => Listen(false);

    protected override void OnDestroyed() => Listen(false);

    private void Listen(bool on)
    {
        if (on == listening) return;
        listening = on;
        if (on) World.Log.Received += HandleLog;
        else World.Log.Received -= HandleLog;
    }

    /// <summary>How many entries fit: a whole entry per <see cref="EntryHeight"/> pixels of screen.</summary>
    public int EntryLimit()
    {
        // The queue is bounded whatever the screen says: with a height of 0 it would otherwise keep
        // every message the program ever wrote.
        if (!World.App.HasWindow || World.Screen.Height < EntryHeight) return HeadlessEntries;
        return World.Screen.Height / EntryHeight;
    }

    private static string TypeName(LogLevel level) => level switch
    {
        LogLevel.Error => "Error",
        LogLevel.Warning => "Warning",
        _ => "Log",
    };

    public void HandleLog(LogLevel level, string message)
    {
        lock (gate)
        {
            myLogQueue.Enqueue("\n [" + TypeName(level) + "] : " + message);
            int limit = EntryLimit();
            while (myLogQueue.Count > limit) myLogQueue.Dequeue();
            var sb = new StringBuilder();
            foreach (var entry in myLogQueue) sb.Append(entry);
            myLog = sb.ToString();
        }
    }

    protected override void OnGuiPass()
    {
        if (!World.App.HasWindow) return;
        string text;
        lock (gate) text = myLog;
        float x = World.Screen.Width / 2f;
        Gui.Label(new Rectangle(x, 8, World.Screen.Width - x - 10, World.Screen.Height - 16), text);
    }
}
