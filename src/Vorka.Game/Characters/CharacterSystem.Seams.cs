using Vorka.Engine;

namespace Vorka.Game;

// The features that plug into the character, found once when it wakes; each may be absent.
public partial class CharacterSystem
{
    /// <summary>The sibling inventory; may be absent.</summary>
    public ICharacterInventory? inventory;

    /// <summary>The sibling vehicle seat logic; may be absent.</summary>
    public ISeatUser? SeatUser { get; private set; }

    /// <summary>The sibling sky-diving component; may be absent.</summary>
    public ISkyDiver? SkyDiver { get; private set; }

    /// <summary>What runs the character's interaction with the world; may be absent.</summary>
    public IInteractor? Interactor { get; private set; }

    private IDeathDropper[] _deathDroppers = Array.Empty<IDeathDropper>();

    private void FindSeams()
    {
        inventory = Get<ICharacterInventory>();
        SeatUser = Get<ISeatUser>();
        SkyDiver = Get<ISkyDiver>();
        Interactor = Get<IInteractor>();
        _deathDroppers = Owner.GetAll<IDeathDropper>().ToArray();
    }

    /// <summary>Every sibling that drops items at death does so.</summary>
    public void DropItemsOnDeath()
    {
        foreach (var d in _deathDroppers) d.Tell(static x => x.DropItem());
    }
}
