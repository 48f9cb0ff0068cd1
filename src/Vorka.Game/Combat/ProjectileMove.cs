using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A tracer: flies straight ahead at <see cref="Speed"/> and is gone after <see cref="lifeTime"/> seconds.</summary>
public class ProjectileMove : Component
{
    public float Speed = 100f;
    public float lifeTime = 1f;

    protected override void OnFirstFrame() => Destroy(Owner, lifeTime);

    protected override void OnFrame() =>
        Transform.Position += Transform.Forward * (Speed * Clock.DeltaTime);
}
