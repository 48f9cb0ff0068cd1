/*
 * Turns the network layer's running sent-byte totals into rates by comparing them with a snapshot
 * at least a second old. OnFrame builds the text in Detail, and OnGuiPass draws it near the
 * window's bottom edge when ShowGUI is set. A tracer registers as the instance on its first frame.
 */
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>Measures what the server sends each second, in total and as payload.</summary>
public class NetworkTracer : Component
{
    private sealed class Current { public NetworkTracer? Instance; }
    private static readonly WorldLocal<Current> Local = new(() => new Current());

    public static NetworkTracer? instance { get => Local.Value.Instance; set => Local.Value.Instance = value; }

    // Counters of a server that runs for days pass what 32 bits hold, so they are 64-bit here.
    public long userbyteTmp;
    public long totalbyteTmp;
    public float timeTmp;
    public long userbytePerSec;
    public long totalbytePerSec;
    public string Detail = "";
    public bool ShowGUI;

    protected override void OnFirstFrame() => instance = this;

    protected override void OnDestroyed()
    {
        // A later tracer may have registered since; its entry must survive this one's removal.
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        var net = World.Net;
        if (!net.TransportRunning)
        {
            // Without this the label would keep showing the last figures after the transport
            // stops.
            Detail = "";
            return;
        }
        long user = net.UserBytesSent;
        long total = net.TotalBytesSent;
        float now = Clock.Time;
        if (now - timeTmp >= 1f)
        {
            // With 5000 bytes now and 3000 at the snapshot, the rate reads 2000.
            userbytePerSec = user - userbyteTmp;
            totalbytePerSec = total - totalbyteTmp;
            userbyteTmp = user;
            totalbyteTmp = total;
            timeTmp = now;
        }
        // Totals change every frame, while rates hold until the next snapshot.
        Detail = "Server Total byte (" + total + "):" + totalbytePerSec + "byte/sec | User total byte (" + user + "):" + userbytePerSec + "byte/sec";
    }

    protected override void OnGuiPass()
    {
        if (ShowGUI && World.App.HasWindow) Gui.Label(new Rectangle(10, World.Screen.Height - 28, World.Screen.Width - 20, 24), Detail);
    }
}
