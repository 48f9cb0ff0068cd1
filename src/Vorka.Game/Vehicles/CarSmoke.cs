using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A battered car shows it on every peer: smoke from under the bonnet once its hit points fall below
/// <see cref="SmokeBelow"/> of the maximum, and flames as well below <see cref="FireBelow"/>.
/// </summary>
public class CarSmoke : Component
{
    public ParticleLook? Smoke;
    public ParticleLook? Fire;
    public float SmokeBelow = 0.5f;
    public float FireBelow = 0.2f;
    /// <summary>Where the smoke rises, in the car's own frame (the engine).</summary>
    public Vector3 Bonnet = new(0, 0.45f, 1.5f);
    public float SmokeRate = 14f;
    public float FireRate = 22f;

    private DamageManager? health;
    private float owedSmoke, owedFire;

    /// <summary>0 unhurt, 1 smoking, 2 on fire.</summary>
    public int Stage { get; private set; }

    protected override void OnCreated() => health = Get<DamageManager>();

    protected override void OnFrame()
    {
        if (health == null || World.DrawsNothing) return;
        float share = health.HPmax > 0 ? health.HP / (float)health.HPmax : 1f;
        Stage = !health.IsAlive ? 0 : share < FireBelow ? 2 : share < SmokeBelow ? 1 : 0;
        if (Stage == 0) return;
        var at = Transform.Position + Vector3.Transform(Bonnet, Transform.Rotation);
        float dt = Clock.DeltaTime;
        // Heavier smoke the worse it gets.
        Puff(Smoke, at, SmokeRate * (Stage == 2 ? 2f : 1f - share), dt, ref owedSmoke);
        if (Stage == 2) Puff(Fire, at, FireRate, dt, ref owedFire);
    }

    private void Puff(ParticleLook? look, Vector3 at, float rate, float dt, ref float owed)
    {
        if (look == null) return;
        owed += MathF.Max(rate, 2f) * dt;
        int n = (int)owed;
        if (n == 0) return;
        owed -= n;
        World.Particles.Emit(look, at, Vector3.UnitY, n);
    }
}
