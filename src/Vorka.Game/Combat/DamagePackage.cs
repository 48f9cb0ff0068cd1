using System.Numerics;

namespace Vorka.Game;

/// <summary>
/// One hit, handed from whatever dealt it to whatever takes it, in-process only (with the message
/// "OnHit" or <see cref="DamageManager.DirectDamage"/>); it never travels over the network, so the
/// server's copy of a replayed shot is the only one that counts.
/// </summary>
public struct DamagePackage
{
    public Vector3 Position;
    /// <summary>Direction of the hit; explosions put their push here, scaled by their force.</summary>
    public Vector3 Direction;
    public Vector3 Normal;
    public byte Damage;
    /// <summary>Network id of the attacker; -1 when no player owns it.</summary>
    public int ID;
    /// <summary>Attacker's team; 0 hurts every team.</summary>
    public byte Team;
    public byte DamageType;
}
