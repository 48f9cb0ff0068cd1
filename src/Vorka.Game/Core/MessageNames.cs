namespace Vorka.Game;

/// <summary>
/// The messages the game still sends by name: events announced to whatever listens on an object, where
/// the sender neither knows nor needs its receivers. Every send takes its name from here; a start-up test
/// checks that each name sent has a receiver and each receiver's name is sent. Parts that plug into a
/// character are reached through the interfaces in CharacterSeams.cs instead.
/// </summary>
public static class MessageNames
{
    // The motor's ground events, on the character's own object; no receiver required.
    public const string OnJump = "OnJump";
    public const string OnFall = "OnFall";
    public const string OnLand = "OnLand";

    /// <summary>The motor was handed a velocity from outside; a receiver is expected.</summary>
    public const string OnExternalVelocity = "OnExternalVelocity";

    /// <summary>Up the character's hierarchy when the camera goes between first and third person.</summary>
    public const string OnViewChanged = "OnViewChanged";

    /// <summary>To the character's object when the server hands it to its player's connection.</summary>
    public const string OnPlayerAuthorized = "OnPlayerAuthorized";

    /// <summary>To the network manager's object (and the level manager's) when the match begins.</summary>
    public const string OnGameIsBegin = "OnGameIsBegin";

    /// <summary>To the character's object after a respawn; no receiver required.</summary>
    public const string Respawn = "Respawn";

    /// <summary>To the HUD's object, with the panel's name.</summary>
    public const string TogglePanelByName = "TogglePanelByName";

    // The interaction rays, to whatever the character looks at. "Pickup" and "PickupLocal" carry the
    // character's object; no receiver is required, since most of what a ray meets is scenery.
    public const string Pickup = "Pickup";
    public const string PickupLocal = "PickupLocal";
    public const string GetInfo = "GetInfo";

    /// <summary>Up a character's hierarchy on the server when it leaves a seat, with whether the seat asks for a parachute; no receiver required.</summary>
    public const string OnOutOfVehicle = "OnOutOfVehicle";

    /// <summary>To a placed object made from a placement marker, with the item id it stands for.</summary>
    public const string SetItemID = "SetItemID";

    /// <summary>To a placed object made from a placement marker, with its unique id.</summary>
    public const string SetItemUID = "SetItemUID";

    /// <summary>To an equipment slot's object, with the model just attached to it; no receiver required.</summary>
    public const string OnAttached = "OnAttached";

    /// <summary>To the character's object, with the stance of the item now shown (the holding pose).</summary>
    public const string OnEquipChanged = "OnEquipChanged";

    /// <summary>To a placed object the server made for a character, with the data its item carried.</summary>
    public const string SetItemData = "SetItemData";

    /// <summary>To a placed object's own components once a client has its record (item, data, unique id); no receiver required.</summary>
    public const string OnPlacingReady = "OnPlacingReady";
}
