using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// Something thrown (a grenade): the server gives it the velocity it left the hand with, and every
/// peer flies its own copy from there, so the throw looks the same everywhere without streaming its
/// pose. Only the server's copy hurts anybody when it goes off.
/// </summary>
public class ThrownBody : NetworkedComponent
{
    private readonly SyncField<Vector3> launch = new(Vector3.Zero);
    private bool _launched;

    public ThrownBody() => launch.Hook = _ => Launch();

    /// <summary>Metres per second the object left the hand with.</summary>
    public Vector3 LaunchVelocity
    {
        get => launch.Value;
        set
        {
            launch.Value = value;
            Launch();
        }
    }

    protected override void OnFirstFrame() => Launch();

    private void Launch()
    {
        if (_launched || launch.Value == Vector3.Zero || Get<RigidBody>() is not { } body) return;
        _launched = true;
        body.Velocity = launch.Value;
    }
}
