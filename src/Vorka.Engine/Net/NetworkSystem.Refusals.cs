namespace Vorka.Engine.Net;

/// <summary>The kinds of refusal the network layer itself folds; each is one line per connection and minute.</summary>
public static class RefusalKinds
{
    public const string BadPayload = "bad payload";
    public const string Failed = "failed message";
    public const string UnknownObject = "call for an unknown object";
    public const string UnknownCall = "unknown call";
    public const string NotOwner = "command for an object it does not own";
    public const string ServerOnly = "server-only command";
    public const string AnotherBuild = "another build";
    public const string WrongKey = "wrong connection key";
}

public sealed partial class NetworkSystem
{
    // ------------------------------------------------------------------ refusals

    /// <summary>The connection number a client folds what its server sent under.</summary>
    private int ServerSide => ClientConnection?.Id ?? -1;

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
    public void Refuse(string kind, string text, int connectionId = int.MinValue) => Fold(LogLevel.Warning, kind, text, connectionId);

    /// <summary>
    /// Like <see cref="Refuse"/>, for what a peer's message made fail here: the first is an error with
    /// its detail, repeats are counted, so a peer that keeps hitting one fault cannot flood the log either.
    /// </summary>
    internal void RefuseFailure(string kind, string text, int connectionId) => Fold(LogLevel.Error, kind, text, connectionId);

    private void Fold(LogLevel level, string kind, string text, int connectionId)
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
        Log.Write(level, text);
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
