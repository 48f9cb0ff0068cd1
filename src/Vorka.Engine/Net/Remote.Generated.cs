// One overload per argument count (up to ten), so every call is typed at compile time.
namespace Vorka.Engine.Net;

/// <summary>
/// The first line of every remote call. Each helper returns true when the call was handed to the
/// network (or refused) and the method must return, and false when the body belongs on this peer and
/// should run now:
/// <code>public void CmdJump(float h) { if (Remote.Cmd(this, nameof(CmdJump), h)) return; ... }</code>
/// A command runs on the server (at once when called there) and is sent only by the object's owner;
/// an Rpc runs on every client, the host's own included; a Target runs on the one connection named by
/// the method's first parameter, an int that this helper takes and that the receiver sees as its own id.
/// </summary>
public static partial class Remote
{
    /// <summary>
    /// A command without arguments: nothing is written between opening the call and sending it. The
    /// method string has to be the calling method's own name, since that name, the component and
    /// the kind are all OpenCall gets here to tell which call is meant.
    /// </summary>
    public static bool Cmd(NetworkedComponent c, string method)
    {
        var net = c.World.Net;
        // A command names no connection, so -1 fills the target position; only the Target
        // overloads pass an id from their caller there.
        var route = net.OpenCall(c, method, CallKind.Command, -1);
        // Folds the routes into one bool. Dropped gives true, so the calling method returns with
        // nothing sent; any route other than Dropped and Send gives false, so its body runs here.
        // Only Send goes on to the next line.
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        // The bool from SendCall is passed back unchanged, so after a send it is SendCall that
        // decides whether the calling method returns.
        return net.SendCall();
    }

    /// <summary>
    /// T1 is normally inferred from the argument as the caller declared it. For CmdJump(float h) it
    /// is float, so OpenCall is told of one Single and one value is written. An array counts as one
    /// argument too, because there is no params list to spread it over: an int[] gives T1 = int[].
    /// </summary>
    public static bool Cmd<T1>(NetworkedComponent c, string method, T1 a1)
    {
        var net = c.World.Net;
        // typeof(T1) is the compile-time type, not that of the object passed. A null reference
        // therefore still has a type to report, and a derived object held in a base-typed
        // parameter is reported as the base type.
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        // Reached only on the Send route, so a call that is dropped or runs here never encodes its
        // argument.
        NetCodec.Write(net.CallWriter, a1);
        return net.SendCall();
    }

    /// <summary>
    /// Pass the method's own parameters rather than expressions, because an expression can change
    /// the inferred type: for a byte b, b + 1 is an int, so the call would be opened with Int32 in
    /// place of Byte.
    /// </summary>
    public static bool Cmd<T1, T2>(NetworkedComponent c, string method, T1 a1, T2 a2)
    {
        var net = c.World.Net;
        // The type list describes the payload position by position, so it must stay in step with
        // the writes below. For (int slot, float power) it is Int32, Single, and then slot is
        // written before power.
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        return net.SendCall();
    }

    /// <summary>
    /// The number of values passed picks the overload, and the compiler does not compare them with
    /// the parameters of the method named by the string. A four-parameter method that hands over
    /// only three values still compiles and lands here, so each parameter has to be passed on, in
    /// order.
    /// </summary>
    public static bool Cmd<T1, T2, T3>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2), typeof(T3));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        return net.SendCall();
    }

    /// <summary>
    /// The type parameters are independent and may repeat: (float, float, float, bool) gives Single
    /// three times and then Boolean. Where types repeat, swapped arguments produce the same type
    /// list, so the order at the call site is all that keeps the values apart.
    /// </summary>
    public static bool Cmd<T1, T2, T3, T4>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        return net.SendCall();
    }

    /// <summary>
    /// The overloads of one kind differ only in how many arguments they carry. A change to the
    /// steps of routing, writing or sending has to be made in each of them, or calls would behave
    /// differently depending on their argument count.
    /// </summary>
    public static bool Cmd<T1, T2, T3, T4, T5>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        return net.SendCall();
    }

    /// <summary>
    /// The values are written back to back, and this helper adds no count or separator between
    /// them. The reading side has to take them in the same order and with the same types to stay
    /// aligned.
    /// </summary>
    public static bool Cmd<T1, T2, T3, T4, T5, T6>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        return net.SendCall();
    }

    /// <summary>
    /// When the body runs here, the method simply goes on with its own parameters, which have not
    /// been through the codec. A reference argument is then the very object the caller passed,
    /// whereas a receiving peer works on a decoded value.
    /// </summary>
    public static bool Cmd<T1, T2, T3, T4, T5, T6, T7>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        return net.SendCall();
    }

    /// <summary>
    /// A value made of several parts, such as a struct or an array, takes one of the eight places
    /// and is handed to NetCodec as a whole.
    /// </summary>
    public static bool Cmd<T1, T2, T3, T4, T5, T6, T7, T8>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        // The writes are spelled out one by one because each argument has its own static type,
        // which a loop over an object array would lose.
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        return net.SendCall();
    }

    /// <summary>
    /// The writer belongs to the network system, not to this call. Only argument writes happen here
    /// between OpenCall and SendCall, and that order has to be kept when editing.
    /// </summary>
    public static bool Cmd<T1, T2, T3, T4, T5, T6, T7, T8, T9>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        NetCodec.Write(net.CallWriter, a9);
        return net.SendCall();
    }

    /// <summary>
    /// The widest command. An eleventh argument matches no overload and does not compile, so a
    /// longer call has to group values into one type the codec can write.
    /// </summary>
    public static bool Cmd<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Command, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9), typeof(T10));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        NetCodec.Write(net.CallWriter, a9);
        NetCodec.Write(net.CallWriter, a10);
        return net.SendCall();
    }

    /// <summary>
    /// Takes the same steps as the command without arguments; only the kind given to OpenCall
    /// differs. Who may make the call and where it runs follows from that kind, not from anything
    /// in this helper.
    /// </summary>
    public static bool Rpc(NetworkedComponent c, string method)
    {
        var net = c.World.Net;
        // An Rpc is meant for every client, so there is no single connection to name and the
        // target is -1.
        var route = net.OpenCall(c, method, CallKind.Rpc, -1);
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        return net.SendCall();
    }

    /// <summary>
    /// The kind comes from the helper that is called, not from the method name's prefix. A method
    /// named RpcHit that called Cmd on its first line would be opened as CallKind.Command.
    /// </summary>
    public static bool Rpc<T1>(NetworkedComponent c, string method, T1 a1)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        return net.SendCall();
    }

    /// <summary>
    /// For RpcHit(int damage, float force) the types are Int32, Single and the writes are damage,
    /// then force.
    /// </summary>
    public static bool Rpc<T1, T2>(NetworkedComponent c, string method, T1 a1, T2 a2)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        return net.SendCall();
    }

    /// <summary>
    /// Type arguments are best left to inference. Given by hand they can convert a value on the way
    /// in: an int passed where T1 is stated as long is widened, then reported to OpenCall and
    /// written as a long.
    /// </summary>
    public static bool Rpc<T1, T2, T3>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2), typeof(T3));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        return net.SendCall();
    }

    /// <summary>
    /// A dropped call returns true before the first write, so none of its four values reaches the
    /// writer.
    /// </summary>
    public static bool Rpc<T1, T2, T3, T4>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        return net.SendCall();
    }

    /// <summary>
    /// The values are sent as they stand at the moment of this call. A parameter the method has
    /// reassigned beforehand travels with its new value.
    /// </summary>
    public static bool Rpc<T1, T2, T3, T4, T5>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        return net.SendCall();
    }

    /// <summary>
    /// Types are reported exactly as declared: an enum parameter gives the enum type, not its
    /// underlying integer, and an int? gives Nullable of Int32.
    /// </summary>
    public static bool Rpc<T1, T2, T3, T4, T5, T6>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        return net.SendCall();
    }

    /// <summary>
    /// The hand-off has to be the method's first line, because whatever comes before it also runs
    /// on the calling peer, even when the body belongs elsewhere.
    /// </summary>
    public static bool Rpc<T1, T2, T3, T4, T5, T6, T7>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        return net.SendCall();
    }

    /// <summary>
    /// The route is asked for once, before any write, and it holds for the whole call; the eight
    /// writes follow without another check.
    /// </summary>
    public static bool Rpc<T1, T2, T3, T4, T5, T6, T7, T8>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        return net.SendCall();
    }

    /// <summary>
    /// Type parameter, argument and write share one number, so the three lists move together in an
    /// edit. With T9 missing from the type list, OpenCall would be told of eight values while nine
    /// were written.
    /// </summary>
    public static bool Rpc<T1, T2, T3, T4, T5, T6, T7, T8, T9>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        NetCodec.Write(net.CallWriter, a9);
        return net.SendCall();
    }

    /// <summary>
    /// Has the same limit of ten values as the widest command, since an Rpc has no extra parameter
    /// that is kept out of the payload.
    /// </summary>
    public static bool Rpc<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(NetworkedComponent c, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Rpc, -1, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9), typeof(T10));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        NetCodec.Write(net.CallWriter, a9);
        NetCodec.Write(net.CallWriter, a10);
        return net.SendCall();
    }

    /// <summary>
    /// The connection id goes only to OpenCall. This helper does not write it as an argument, so a
    /// method whose sole parameter is the id uses this overload.
    /// </summary>
    public static bool Target(NetworkedComponent c, string method, int connectionId)
    {
        var net = c.World.Net;
        // The id takes the place where commands and Rpcs pass -1, and it is handed on as received.
        var route = net.OpenCall(c, method, CallKind.Target, connectionId);
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        return net.SendCall();
    }

    /// <summary>
    /// For TargetShow(int connectionId, float h) the call is Target(this, nameof(TargetShow),
    /// connectionId, h). T1 is float, and h is the only value written.
    /// </summary>
    public static bool Target<T1>(NetworkedComponent c, string method, int connectionId, T1 a1)
    {
        var net = c.World.Net;
        // The id's own type is left out of the list, which covers only the values that are
        // written.
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        return net.SendCall();
    }

    /// <summary>
    /// The first value after the name is taken as the connection id purely by its position. If the
    /// id is forgotten and the first real argument is an int, the call still compiles with a
    /// shorter overload and that argument is used as the target.
    /// </summary>
    public static bool Target<T1, T2>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        return net.SendCall();
    }

    /// <summary>
    /// The method making this call has one parameter more than there are type parameters: three
    /// written values plus the id make four.
    /// </summary>
    public static bool Target<T1, T2, T3>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2, T3 a3)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2), typeof(T3));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        return net.SendCall();
    }

    /// <summary>
    /// A connection id that is meant as data, such as the player who scored, goes after
    /// connectionId as an ordinary argument and is written like the others.
    /// </summary>
    public static bool Target<T1, T2, T3, T4>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2), typeof(T3), typeof(T4));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        return net.SendCall();
    }

    /// <summary>
    /// Each call names one connection and opens, writes and sends on its own. Reaching three
    /// connections takes three calls, and the values are encoded for each one that is sent.
    /// </summary>
    public static bool Target<T1, T2, T3, T4, T5>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        return net.SendCall();
    }

    /// <summary>
    /// The id is passed by value, so when the result is false the body goes on with the same
    /// connectionId its method was called with.
    /// </summary>
    public static bool Target<T1, T2, T3, T4, T5, T6>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        return net.SendCall();
    }

    /// <summary>
    /// The id stands before the generic parameters and does not shift their numbering: a1 is still
    /// the first value written, just as in the other two kinds.
    /// </summary>
    public static bool Target<T1, T2, T3, T4, T5, T6, T7>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        return net.SendCall();
    }

    /// <summary>
    /// The id must convert implicitly to int. A short is widened, while a long matches no overload
    /// and does not compile.
    /// </summary>
    public static bool Target<T1, T2, T3, T4, T5, T6, T7, T8>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        return net.SendCall();
    }

    /// <summary>
    /// The sequence of writes is the same as for a command or an Rpc with nine arguments; the kind
    /// and the target given to OpenCall are what set this call apart.
    /// </summary>
    public static bool Target<T1, T2, T3, T4, T5, T6, T7, T8, T9>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        NetCodec.Write(net.CallWriter, a9);
        return net.SendCall();
    }

    /// <summary>
    /// Ten written values plus the id allow a Target method up to eleven parameters, one more than
    /// a command or an Rpc can have.
    /// </summary>
    public static bool Target<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(NetworkedComponent c, string method, int connectionId, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        var net = c.World.Net;
        var route = net.OpenCall(c, method, CallKind.Target, connectionId, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9), typeof(T10));
        if (route != CallRoute.Send) return route == CallRoute.Dropped;
        NetCodec.Write(net.CallWriter, a1);
        NetCodec.Write(net.CallWriter, a2);
        NetCodec.Write(net.CallWriter, a3);
        NetCodec.Write(net.CallWriter, a4);
        NetCodec.Write(net.CallWriter, a5);
        NetCodec.Write(net.CallWriter, a6);
        NetCodec.Write(net.CallWriter, a7);
        NetCodec.Write(net.CallWriter, a8);
        NetCodec.Write(net.CallWriter, a9);
        NetCodec.Write(net.CallWriter, a10);
        return net.SendCall();
    }

}
