using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// The character's hit-ray caster, here with its interaction rays: what the character looks at is told
/// "Pickup" (on the server), "PickupLocal" (on the owner, at once) or "GetInfo" (on the looking peer).
/// It is also the character's interaction seam, which the first-person control calls.
/// </summary>
public class FPSRayActive : Component, IInteractor
{
    /// <summary>Not read: interaction hits come nearest first.</summary>
    public bool Sorting;
    public string[] IgnoreTag = { "Player" };
    public string[] DestroyerTag = { "Finish" };

    /// <summary>How far the interaction rays reach, in metres.</summary>
    public const float InteractionLength = 3f;

    private CharacterSystem? character;
    private readonly List<RayHit> _hits = new();

    protected override void OnCreated() => character = Get<CharacterSystem>();

    void IInteractor.Interactive(Vector3 origin, Vector3 direction) => character?.Interactive(origin, direction);

    void IInteractor.Checking(Vector3 origin, Vector3 direction) => character?.Checking(origin, direction);

    /// <summary>Server side of the interaction: everything along the ray is told "Pickup" by this character.</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction)
    {
        var me = Owner;
        foreach (var target in Along(origin, direction))
            if (target.IsAlive) target.Send(MessageNames.Pickup, me);
    }

    /// <summary>The owner's own side of the interaction, for feedback before the server answers.</summary>
    public void ActiveLocalRay(Vector3 origin, Vector3 direction)
    {
        var me = Owner;
        foreach (var target in Along(origin, direction))
            if (target.IsAlive) target.Send(MessageNames.PickupLocal, me);
    }

    /// <summary>Looking: everything along the ray shows its description.</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction)
    {
        foreach (var target in Along(origin, direction))
            if (target.IsAlive) target.Send(MessageNames.GetInfo);
    }

    public bool tagCheck(SceneObject obj) => Array.IndexOf(IgnoreTag, obj.Tag) < 0;

    public bool tagDestroyerCheck(SceneObject obj) => Array.IndexOf(DestroyerTag, obj.Tag) >= 0;

    /// <summary>
    /// Every collider along the ray, nearest first, not only the first one: an item lying in a
    /// container's trigger is reached as well as the container. The character's own body is left out.
    /// Triggers count, since doors and containers are often only a trigger volume. A copy, because a
    /// receiver may cast rays of its own or destroy what was hit.
    /// </summary>
    private SceneObject[] Along(Vector3 origin, Vector3 direction)
    {
        int n = World.Physics.RaycastAll(origin, direction, _hits, InteractionLength, triggers: TriggerQuery.Include);
        if (n == 0) return Array.Empty<SceneObject>();
        var root = Transform.Root;
        var found = new List<SceneObject>(n);
        foreach (var hit in _hits)
            if (hit.Transform.Root != root) found.Add(hit.SceneObject);
        return found.ToArray();
    }
}
