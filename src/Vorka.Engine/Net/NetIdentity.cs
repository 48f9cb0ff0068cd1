namespace Vorka.Engine.Net;

/// <summary>
/// Makes an object networked: the server gives it a net id and an owner, and every client holds a copy
/// built from the same template. Put it on the template's root object.
/// </summary>
public sealed class NetIdentity : Component
{
    /// <summary>Owner value of objects that no connection owns.</summary>
    public const int ServerOwned = -1;

    internal NetworkSystem? System;
    internal List<NetworkedComponent> Parts = new();

    /// <summary>0 until spawned.</summary>
    public uint NetId { get; internal set; }
    public int TemplateId { get; internal set; } = -1;
    /// <summary>The owning connection's id (the host's own client is 0), or <see cref="ServerOwned"/>.</summary>
    public int OwnerConnectionId { get; internal set; } = ServerOwned;

    public bool IsSpawned => NetId != 0 && System != null;
    /// <summary>This peer runs the server for the object.</summary>
    public bool IsServer { get; internal set; }
    /// <summary>This peer's client sees the object (on a host both are true).</summary>
    public bool IsClient { get; internal set; }
    /// <summary>This peer's client owns the object.</summary>
    public bool IsOwner => IsClient && OwnerConnectionId >= 0 && System != null && OwnerConnectionId == System.LocalConnectionId;
    /// <summary>This peer may change the object: its owner, or the server for a server-owned object.</summary>
    public bool HasAuthority => IsOwner || (IsServer && OwnerConnectionId == ServerOwned);
    /// <summary>The object is this peer's own player object.</summary>
    public bool IsLocalPlayer { get; internal set; }

    public IReadOnlyList<NetworkedComponent> NetworkedComponents => Parts;

    /// <summary>Finds the networked components of the whole object in a fixed order (depth first).</summary>
    internal void CollectParts()
    {
        Parts = Owner.GetAllInChildren<NetworkedComponent>(includeInactive: true);
        if (Parts.Count > 255) throw new InvalidOperationException($"'{Owner.Name}' has more than 255 networked components.");
        for (int i = 0; i < Parts.Count; i++)
        {
            Parts[i].IdentityLink = this;
            Parts[i].IndexInObject = i;
        }
    }

    protected internal override void OnDestroyed() => System?.IdentityDestroyed(this);

    public override string ToString() => $"{Owner?.Name} (net id {NetId})";
}
