/*
 * Supplies the networked components, templates and packet builder that the network tests share.
 * The probes write down which of their calls ran and which hooks fired, so a test can tell on
 * which side a call's body was executed. NetContent registers the templates in a world, finds a
 * probe by its net id and builds call packets by hand. Worlds that are to talk to each other need
 * the same registrations, because a differing set of templates makes them different builds.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Net;

public class BaseState : NetworkedComponent
{
    public readonly SyncField<int> A = new();
    public readonly SyncField<byte> B = new();
}

/// <summary>Two class levels of fields, a hook, and one call of each kind, recording what ran.</summary>
public partial class Probe : BaseState
{
    public readonly SyncField<string> C = new("");
    public readonly SyncField<bool> D = new();
    public readonly SyncField<float> E = new();

    public readonly List<string> Hooks = new();
    public readonly List<string> Calls = new();

    /// <summary>
    /// The hook logs the new value only. C is the one field here that has a hook.
    /// </summary>
    public Probe() => C.Hook = v => Hooks.Add(v);

    public void CmdSay(string text, int n)
    {
        // True means the call was sent on or dropped and the body must not run here. False means
        // this side is the one that executes it. Without the early return a client would record
        // its own command.
        if (SendCmdSay(text, n)) return;
        Calls.Add($"cmd {text} {n} from {CallerConnectionId}");
    }

    public void RpcShout(string text)
    {
        if (SendRpcShout(text)) return;
        Calls.Add("rpc " + text);
    }

    public void TargetWhisper(int conn, Vector3 v)
    {
        if (SendTargetWhisper(conn, v)) return;
        Calls.Add($"target {v.X} at {conn}");
    }
}

/// <summary>Adds a call that sorts before the inherited ones, so the subclass numbers every call anew.</summary>
public partial class LoudProbe : Probe
{
    public void CmdAlarm(byte level)
    {
        if (SendCmdAlarm(level)) return;
        Calls.Add($"alarm {level}");
    }

    /// <summary>
    /// Refused when it comes from a client, even the object's owner. Only code on the server gets
    /// to the body.
    /// </summary>
    [ServerOnly]
    public void CmdZap()
    {
        if (SendCmdZap()) return;
        Calls.Add("zap");
    }
}

/// <summary>A command whose body calls another command, as server code handling a client's request does.</summary>
public partial class NestingProbe : Probe
{
    public void CmdOuter(int n)
    {
        if (SendCmdOuter(n)) return;
        // Read before the inner call, so the recorded line shows whether that call changed the
        // caller for the rest of this body.
        int before = CallerConnectionId;
        CmdSay("inner", n);
        Calls.Add($"outer from {before} then {CallerConnectionId}");
    }
}

public static class NetContent
{
    public const string Probe = "probe";
    public const string LobbyPlayer = "lobby-player";
    public const string Player = "player";
    public const string LoudProbe = "loud-probe";
    public const string NestingProbe = "nesting-probe";

    public static void Register(World w)
    {
        // Probe is the string constant as the first argument and the component type inside Add,
        // because a type argument is looked up among types only.
        w.Templates.Register(Probe, o => { o.Add<NetIdentity>(); o.Add<Probe>(); });
        w.Templates.Register(LobbyPlayer, o => { o.Add<NetIdentity>(); o.Add<LobbyMember>(); });
        w.Templates.Register(Player, o => { o.Add<NetIdentity>(); o.Add<Probe>(); });
        w.Templates.Register(LoudProbe, o => { o.Add<NetIdentity>(); o.Add<LoudProbe>(); });
        w.Templates.Register(NestingProbe, o => { o.Add<NetIdentity>(); o.Add<NestingProbe>(); });
        w.Scenes.Register("menu", _ => { });
        w.Scenes.Register("lobby", _ => { });
        w.Scenes.Register("play", _ => { });
    }

    public static NetTestRig Rig() => new(Register);

    /// <summary>
    /// Null when this world has no such object yet or it carries no Probe, which lets tests poll it
    /// until a spawn arrives. Subclasses of Probe are found too.
    /// </summary>
    public static Probe? ProbeOn(World w, uint netId) => w.Net.FindIdentity(netId)?.Owner.Get<Probe>();

    /// <summary>
    /// Writes the fields in the order the receiver reads them: kind, net id, part, method number,
    /// then arguments. Part 0 addresses the probe in these templates, although NetIdentity is added
    /// before it. No ownership or side check happens here.
    /// </summary>
    public static byte[] CallPacket(ushort kind, uint netId, byte part, ulong method, Action<NetWriter>? args = null)
    {
        var w = new NetWriter();
        w.WriteUShort(kind);
        w.WriteVarUInt(netId);
        w.WriteByte(part);
        w.WriteVarUInt(method);
        args?.Invoke(w);
        return w.ToArray();
    }
}
