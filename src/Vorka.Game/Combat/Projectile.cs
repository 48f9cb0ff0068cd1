using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A thrown or fired object that turns into <see cref="Spawn"/> (an explosion, smoke) where it ends,
/// <see cref="Duration"/> seconds after it was made. The server removes it on every peer; each peer
/// then makes its own copy of what it turns into, owned by the thrower.
/// </summary>
public class Projectile : DamageBase
{
    public float Duration = 3f;
    public Template? Spawn;
    public float timeTemp;
    public bool isQuitting;

    protected override void OnFirstFrame() => timeTemp = Clock.Time;

    protected override void OnFrame()
    {
        if (Clock.Time < timeTemp + Duration) return;
        OnDead();
    }

    public void OnDead()
    {
        if (Identity is { IsSpawned: true } id)
        {
            if (id.IsServer) World.Net.Destroy(Owner);
        }
        else Destroy(Owner);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (isQuitting || World.App.QuitRequested || Spawn == null) return;
        var made = Create(Spawn, Transform.Position, Transform.Rotation);
        if (made.Get<DamageBase>() is { } hurt)
        {
            hurt.OwnerID = OwnerID;
            hurt.OwnerTeam = OwnerTeam;
        }
    }
}
