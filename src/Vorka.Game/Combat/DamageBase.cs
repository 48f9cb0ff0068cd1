using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// Base of the things that hurt on their own after they were thrown or fired (grenades, projectiles,
/// explosions): it remembers who owns them so their hits are credited to that player and spare the
/// owner's team. The server sets the owner when it creates the object for a character.
/// </summary>
public class DamageBase : NetworkedComponent
{
    private readonly SyncField<int> ownerID = new(0);
    private readonly SyncField<byte> ownerTeam = new(0);

    public int OwnerID { get => ownerID.Value; set => ownerID.Value = value; }
    public byte OwnerTeam { get => ownerTeam.Value; set => ownerTeam.Value = value; }
}
