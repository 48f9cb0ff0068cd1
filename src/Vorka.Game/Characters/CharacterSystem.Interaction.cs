using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

// How a character touches the objects around it, and the chat lines its player sends. The owner asks;
// the server looks from where it has the character itself, so a client cannot reach further than the
// character standing where the server last accepted it.
public partial class CharacterSystem
{
    /// <summary>How far from the character's eyes, as the server has them, a client's ray may start.</summary>
    public float MaxInteractOriginOffset = 2f;
    /// <summary>
    /// How far an object named directly may be from the character's eyes, as the server has them: the
    /// reach of the interaction ray and a metre for the character having moved on since its last
    /// transform, and for the object's position being its centre rather than its nearest side.
    /// </summary>
    public float DirectInteractReach = FPSRayActive.InteractionLength + 1f;
    /// <summary>Interactions a client may ask for per second (each casts a ray or finds an object).</summary>
    public float InteractionsPerSecond = 8f;
    /// <summary>Chat lines a client may send per second, and as many after a pause.</summary>
    public float ChatLinesPerSecond = 1f;
    public int ChatBurst = 5;

    // Where the interaction rays start on this character's own body, when it has no camera rig to say.
    private const float DefaultEyeHeight = 1.6f;

    private Allowance interactBudget, chatBudget;
    private FPSRayActive? rayActive;
    private bool rayLooked;

    /// <summary>The hit-ray caster beside this character; may be absent.</summary>
    public FPSRayActive? RayActive
    {
        get
        {
            if (!rayLooked || (rayActive != null && rayActive.IsDestroyed))
            {
                rayActive = Get<FPSRayActive>();
                rayLooked = true;
            }
            return rayActive;
        }
    }

    // ------------------------------------------------------------------ interacting

    /// <summary>
    /// The interaction control of the local player: the server is asked to touch what lies along the
    /// ray, and the owner's own peer is told at once. From any other peer nothing happens.
    /// </summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        if (!IsLocalPlayer) return;
        CmdInteractive(origin, direction);
        RayActive?.ActiveLocalRay(origin, direction);
    }

    /// <summary>Asks the server to touch one object directly (the ground list of the inventory).</summary>
    public void Interactive(SceneObject target)
    {
        if (target?.Get<NetIdentity>() is not { IsSpawned: true } id) return;
        CmdDirectObjectInteractive(id.NetId);
    }

    /// <summary>Looking: what lies along the ray shows its description on this peer.</summary>
    public void Checking(Vector3 origin, Vector3 direction) => RayActive?.CheckingRay(origin, direction);

    /// <summary>
    /// Server: touches what lies along the ray. A client's ray starts at the character's eyes as the
    /// server has them, and only when the client's own origin is near there; the client names only the
    /// direction.
    /// </summary>
    public void CmdInteractive(Vector3 origin, Vector3 direction)
    {
        if (SendCmdInteractive(origin, direction)) return;
        if (RayActive is not { } ray) return;
        if (CalledByRemoteClient)
        {
            const string kind = nameof(CmdInteractive);
            int caller = CallerConnectionId;
            if (!ClientMayInteract(kind, caller)) return;
            if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-8f)
            {
                Refuse(kind, caller, "a ray that is not a number");
                return;
            }
            var eye = ServerEye();
            float away = Vector3.Distance(origin, eye);
            if (away > MaxInteractOriginOffset)
            {
                Refuse(kind, caller, $"a ray from {origin}, {away:0.#} m from the character's eyes");
                return;
            }
            origin = eye;
        }
        ray.ActiveRay(origin, direction);
    }

    /// <summary>
    /// Server: touches one object by its network identity. A client's object must be within reach of
    /// the character as the server has it.
    /// </summary>
    public void CmdDirectObjectInteractive(uint objectid)
    {
        if (SendCmdDirectObjectInteractive(objectid)) return;
        var target = World.Net.FindIdentity(objectid)?.Owner;
        if (CalledByRemoteClient)
        {
            const string kind = nameof(CmdDirectObjectInteractive);
            int caller = CallerConnectionId;
            if (!ClientMayInteract(kind, caller)) return;
            if (target == null || !target.IsAlive)
            {
                Refuse(kind, caller, $"object {objectid}, which does not exist");
                return;
            }
            float away = DistanceFromBody(target.Transform.Position);
            if (away > DirectInteractReach)
            {
                Refuse(kind, caller, $"'{target.Name}' {away:0.#} m from the character");
                return;
            }
        }
        var me = Owner;
        if (target == null || !target.IsAlive || target == me) return;
        target.Send(MessageNames.Pickup, me);
    }

    /// <summary>Server: a living character interacts, no faster than its allowance.</summary>
    private bool ClientMayInteract(string kind, int caller)
    {
        // Requests sent just before the death may still be on their way: dropped without a word.
        if (!IsAlive) return false;
        if (interactBudget.TryTake(1f, InteractionsPerSecond, InteractionsPerSecond, Clock.TimeExact)) return true;
        Refuse(kind, caller, "more interactions than it may ask for");
        return false;
    }

    /// <summary>Where the character's eyes are: from a client, at the position the server last accepted.</summary>
    private Vector3 ServerEye() => BodyBase() + Vector3.UnitY * EyeHeight();

    private Vector3 BodyBase() => CalledByRemoteClient ? TrustedPosition : Transform.Position;

    /// <summary>Distance from a point to the character's body, feet to eyes, as the server has it.</summary>
    public float DistanceFromBody(Vector3 point)
    {
        var feet = BodyBase();
        float y = Math.Clamp(point.Y, feet.Y, feet.Y + EyeHeight());
        return Vector3.Distance(point, new Vector3(feet.X, y, feet.Z));
    }

    private float EyeHeight()
    {
        var pointer = Owner.GetInChildren<FPSCamera>(true)?.RayPointer;
        if (pointer == null) return DefaultEyeHeight;
        float h = pointer.Position.Y - Transform.Position.Y;
        return h > 0 && h < 3f ? h : DefaultEyeHeight;
    }

    // ------------------------------------------------------------------ chat

    /// <summary>
    /// Server: passes a chat line to every client. The name in front is the server's own record of the
    /// sender, whatever name the client wrote; the message is cleaned of control characters and cut to
    /// its length limit. A client sends no faster than its allowance.
    /// </summary>
    public void CmdSendMessage(string text)
    {
        if (SendCmdSendMessage(text)) return;
        const string kind = nameof(CmdSendMessage);
        if (CalledByRemoteClient && !chatBudget.TryTake(1f, ChatLinesPerSecond, Math.Max(1, ChatBurst), Clock.TimeExact))
        {
            Refuse(kind, CallerConnectionId, "more chat lines than it may send");
            return;
        }
        string message = ChatLog.MessageOf(text);
        if (message.Length == 0) return;
        RpcGotMessage(ChatLog.Line(UserName, message));
    }

    /// <summary>Every client: the line goes into the match's chat log.</summary>
    public void RpcGotMessage(string text)
    {
        if (SendRpcGotMessage(text)) return;
        Vorka.NetworkGameplay?.chatLog?.AddLog(text ?? "");
    }
}
