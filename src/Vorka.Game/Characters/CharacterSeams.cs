using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

// What plugs into a character from the features built on it (vehicles, sky diving, interaction,
// inventory, held weapons, hit zones). Each feature's component implements its interface; the
// character finds them once when it wakes, so a missing feature is a null checked at the call and a
// renamed operation is a compile error, not a call that silently reaches nobody.

/// <summary>The vehicle seat logic of a character.</summary>
public interface ISeatUser
{
    /// <summary>The character sits in a seat.</summary>
    bool IsSeated { get; }

    /// <summary>The character sits in a vehicle that puts its passengers out with a parachute.</summary>
    bool InParachuteSeat => false;

    /// <summary>Steers the vehicle of the seat (called every frame by the player's input while seated).</summary>
    void Drive(Vector2 input, bool brake);

    /// <summary>Asks to leave the vehicle.</summary>
    void OutVehicle();

    /// <summary>Leaves any vehicle at once, on this peer only (a body that dies or comes back).</summary>
    void NoVehicle();
}

/// <summary>The sky-diving component of a character.</summary>
public interface ISkyDiver
{
    /// <summary>The character rides the drop plane.</summary>
    bool InPlane { get; }

    /// <summary>The character left the plane and has not landed yet (free fall or parachute).</summary>
    bool Diving { get; }

    /// <summary>Asks to leave the plane (the exit control while riding).</summary>
    void JumpOut();

    /// <summary>Opens the parachute while diving.</summary>
    void ReleaseParachute();

    /// <summary>Back to the state before any jump (a respawn).</summary>
    void ResetParachute();
}

/// <summary>What lets a character touch the objects it looks at.</summary>
public interface IInteractor
{
    /// <summary>Interacts with what lies along the ray (the interaction control).</summary>
    void Interactive(Vector3 origin, Vector3 direction);

    /// <summary>Asks what lies along the ray to show its description (every frame).</summary>
    void Checking(Vector3 origin, Vector3 direction);
}

/// <summary>The character's inventory, as the character itself and the save store use it.</summary>
public interface ICharacterInventory : ISaveInventory
{
    /// <summary>Empties every entry and equipment slot.</summary>
    void RemoveAllItem();
}

/// <summary>Something that drops items when its character dies; a character may carry several.</summary>
public interface IDeathDropper
{
    void DropItem();
}

/// <summary>The first-person tool in a character's hands.</summary>
public interface IWeapon
{
    void Trigger();
    void Trigger2();
    void OnTriggerRelease();
    void OnTrigger2Release();
}

/// <summary>A component that takes hits on the collider of its object (hit zones, trees).</summary>
public interface IHitReceiver
{
    void OnHit(DamagePackage pack);

    /// <summary>
    /// Hands a hit to every hit receiver on the object hit, while the object is active; false when
    /// none took it, so the caller can fall back to the object's damage manager.
    /// </summary>
    static bool Deliver(SceneObject target, DamagePackage pack)
    {
        if (!target.ActiveInHierarchy) return false;
        var receivers = target.GetAll<IHitReceiver>();
        foreach (var r in receivers) r.Tell(x => x.OnHit(pack));
        return receivers.Count > 0;
    }
}

/// <summary>Hunger and thirst of a character, as food and drink the server saw used refill them.</summary>
public interface ISurvivalNeeds : ISaveSurvivalNeeds
{
    /// <summary>Server: adds a food's worth.</summary>
    void Eat(byte num);

    /// <summary>Server: adds a drink's worth.</summary>
    void Drink(byte num);
}
