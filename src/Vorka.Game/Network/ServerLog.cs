using System.Text;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The server's screen: the last server events, newest at the bottom, under the traffic line of the
/// tracer. Headless servers read the same events on standard output, where every line also goes.
/// </summary>
public class ServerLog : Component
{
    private sealed class Current { public ServerLog? Instance; }
    private static readonly WorldLocal<Current> Local = new(() => new Current());

    /// <summary>The server log of the running world, once its first frame has run.</summary>
    public static ServerLog? instance { get => Local.Value.Instance; set => Local.Value.Instance = value; }

    /// <summary>Lines kept where there is no screen to fit them to.</summary>
    public const int HeadlessLines = 40;

    public string log = "";
    public string headerLog = "";
    public readonly Queue<string> myLogQueue = new();
    /// <summary>Pixels per line on screen.</summary>
    public float linesize = 20f;

    /// <summary>
    /// One server event: a line of the program's log (standard output when headless) and, when the
    /// world has a server log, a line on its screen.
    /// </summary>
    public static void Write(string text)
    {
        var world = World.Current;
        if (world == null) return;
        world.Log.Info(text);
        if (instance is { } screen && screen.Alive()) screen.Log(text);
    }

    // Registered from the start: the events of the first frame (the first lobby being hosted) belong on it too.
    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>How many lines fit: the screen's height in lines less two (header and spacing).</summary>
    public int LineLimit()
    {
        // Without a screen (or with a line height of nothing) there is no height to divide: a fixed
        // number of lines keeps the queue from growing without end.
        if (!World.App.HasWindow || World.Screen.Height <= 0 || linesize <= 0f) return HeadlessLines;
        return Math.Max(1, (int)(World.Screen.Height / linesize) - 2);
    }

    public new void Log(string text)
    {
        myLogQueue.Enqueue(text ?? "");
        var sb = new StringBuilder();
        foreach (var line in myLogQueue) sb.Append(line).Append('\n');
        log = sb.ToString();
        // The oldest line leaves the queue now and the text at the next rebuild.
        int limit = LineLimit();
        while (myLogQueue.Count > limit) myLogQueue.Dequeue();
    }

    protected override void OnGuiPass()
    {
        if (!World.App.HasWindow) return;
        if (NetworkTracer.instance is { } tracer && tracer.Alive()) headerLog = tracer.Detail;
        var skin = Gui.Skin;
        float size = skin.FontSize;
        skin.FontSize = Math.Max(10f, linesize * 0.8f);
        Gui.Label(new Rectangle(10, 8, World.Screen.Width / 2f - 20, World.Screen.Height - 16), headerLog + "\n" + log);
        skin.FontSize = size;
    }
}
