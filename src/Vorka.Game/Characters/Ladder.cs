using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// A ladder's trigger volume. A player character inside it climbs with its forward input instead of
/// falling; leaving the volume ends the climb at the next step.
/// </summary>
public class Ladder : Component
{
    protected override void OnTriggerStay(Collider other)
    {
        var fps = other.Owner.Get<FPSController>();
        if (fps == null || !fps.IsActiveAndEnabled) return;
        fps.Climb(fps.inputDirection.Z);
    }
}
