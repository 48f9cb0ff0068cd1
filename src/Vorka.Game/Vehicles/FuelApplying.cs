using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// A fuel can in hand: used beside a car, it pours <see cref="FuelPlus"/> into the nearest car within
/// <see cref="MinDistance"/> and is used up. The holder only names the car; the server checks the can
/// against its own record and the car against where it has the character.
/// </summary>
public class FuelApplying : FPSItemUsing
{
    public const string NoCarHint = "Stand beside a car to fill it";

    public float FuelPlus = 100f;
    public float MinDistance = 2f;

    public override void TakeCatalogueValues(FPSItemEquipment definition)
    {
        base.TakeCatalogueValues(definition);
        if (definition is FuelApplying f) (FuelPlus, MinDistance) = (f.FuelPlus, f.MinDistance);
    }

    public override void OnAction()
    {
        var inventory = character?.Get<CharacterInventory>();
        var driver = character?.Get<CharacterDriver>();
        if (ItemUsed == null || inventory == null || character == null || driver == null) return;
        var car = NearestCar(World, character, MinDistance);
        if (car == null)
        {
            // Nothing to fill: the can stays in hand rather than being poured on the ground.
            if (character.IsMine) Vorka.Hud?.ShowHint(NoCarHint);
            return;
        }
        // The server takes its own can from its record; on the host this inventory is that record.
        if (!character.IsServerPeer) inventory.RemoveItem(ItemUsed, 1);
        driver.CmdApplyFuel(ItemID, car.NetId);
        if (SoundUse != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundUse, 1f);
        inventory.EquipPreviousPrimary();
    }

    /// <summary>The living car whose middle is nearest the character's body, if within <paramref name="reach"/>.</summary>
    public static Car? NearestCar(World world, CharacterSystem character, float reach)
    {
        Car? best = null;
        float bestAway = reach;
        foreach (var car in world.FindComponents<Car>())
        {
            if (!car.IsAlive || car.IsDestroyed) continue;
            float away = character.DistanceFromBody(car.Transform.Position);
            if (away > bestAway) continue;
            best = car;
            bestAway = away;
        }
        return best;
    }
}
