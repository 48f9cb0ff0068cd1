namespace Vorka.Engine.Net;

public sealed partial class NetworkSystem
{
    // ------------------------------------------------------------------ refusals

    /// <summary>How long repeats of one refusal are counted before their total is logged.</summary>
    public const double RefusalFoldSeconds = 60;

    private sealed class FoldedRefusal
    {
        public double WindowStart;
        public int Repeats;
        public string LastText = "";
    }

    private readonly Dictionary<(int connection, string kind), FoldedRefusal> _refusals = new();

    /// <summary>
    /// Logs that the server refused something a client sent: the first of each kind from each
    /// connection as it is, later ones only as a count once a minute, so a client that floods bad
    /// requests cannot fill the disk. <paramref name="kind"/> groups the repeats (for example the
    /// command's name); <paramref name="connectionId"/> defaults to the caller of the running command.
    /// </summary>
    public void Refuse(string kind, string text, int connectionId = int.MinValue)
    {
        if (connectionId == int.MinValue) connectionId = CurrentCaller;
        var now = World.Clock.TimeExact;
        var key = (connectionId, kind);
        if (_refusals.TryGetValue(key, out var f))
        {
            f.Repeats++;
            f.LastText = text;
            if (now - f.WindowStart >= RefusalFoldSeconds) FlushRefusal(key, f, now);
            return;
        }
        _refusals[key] = new FoldedRefusal { WindowStart = now };
        Log.Warning(text);
    }

    /// <summary>How many refusals of a kind from a connection are counted but not yet logged (tests).</summary>
    public int PendingRefusals(int connectionId, string kind) =>
        _refusals.TryGetValue((connectionId, kind), out var f) ? f.Repeats : 0;

    private void FlushRefusal((int connection, string kind) key, FoldedRefusal f, double now)
    {
        if (f.Repeats > 0)
            Log.Warning($"{f.Repeats} more refused from connection {key.connection} ({key.kind}) in the last {now - f.WindowStart:0} s; the last: {f.LastText}");
        f.Repeats = 0;
        f.WindowStart = now;
    }

    /// <summary>Writes out counts whose minute has passed; a quiet connection's record is forgotten.</summary>
    private void FlushRefusals()
    {
        if (_refusals.Count == 0) return;
        var now = World.Clock.TimeExact;
        List<(int, string)>? forget = null;
        foreach (var (key, f) in _refusals)
        {
            if (now - f.WindowStart < RefusalFoldSeconds) continue;
            if (f.Repeats > 0) FlushRefusal(key, f, now);
            else (forget ??= new()).Add(key);
        }
        if (forget != null) foreach (var k in forget) _refusals.Remove(k);
    }
}
