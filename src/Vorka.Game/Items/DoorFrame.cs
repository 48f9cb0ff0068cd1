using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A door: the server owns whether it is open and toggles it no faster than its cooldown, and only for a
/// character that holds its key, when it has one. Every peer swings its leaf towards the state it has,
/// so a player who joins later sees the door as it stands.
/// </summary>
public class DoorFrame : NetworkedComponent
{
    private readonly SyncField<bool> isOpen = new(false);

    /// <summary>Time of the last toggle.</summary>
    public double timeTemp = double.NegativeInfinity;
    public float Cooldown = 0.5f;

    /// <summary>The name of the key item a character must hold; empty: anyone opens it.</summary>
    public string DoorKey = "";

    /// <summary>The hinge that swings, and how far and how fast.</summary>
    public SceneObject? Leaf;
    public float OpenAngle = 100f;
    public float SwingSpeed = 300f;

    private float angle;

    public DoorFrame()
    {
        isOpen.Hook = OnDoorOpen;
    }

    public bool IsOpen => isOpen.Value;

    public override float SyncInterval => 0.05f;

    public void OnDoorOpen(bool open) { }

    /// <summary>Server: toggles the door when the key is the door's and the cooldown has passed; true when it did.</summary>
    public bool AccessDoor(string key)
    {
        if (key != DoorKey || Clock.TimeExact <= timeTemp + Cooldown) return false;
        isOpen.Value = !isOpen.Value;
        timeTemp = Clock.TimeExact;
        return true;
    }

    /// <summary>Server: a character asks to open or close the door; a locked door needs its key in the character's record.</summary>
    public bool Access(SceneObject character)
    {
        if (!World.Net.IsServer) return false;
        if (DoorKey.Length > 0 && !HoldsKey(character))
        {
            if (character.Get<CharacterSystem>() is { } c && c.OwnerConnectionId >= 0 && !c.IsMine)
                World.Net.Refuse("DoorFrame.Access", $"'{character.Name}' opening '{Owner.Name}' without its key", c.OwnerConnectionId);
            return false;
        }
        return AccessDoor(DoorKey);
    }

    private bool HoldsKey(SceneObject character)
    {
        if (character.Get<CharacterInventory>() is not { } inv) return false;
        var key = Vorka.itemManager?.GetItemDataByName(DoorKey) ?? Vorka.itemManager?.GetItemDataByID(DoorKey);
        return key != null && inv.CountHeld(key.ItemID) > 0;
    }

    protected override void OnFrame()
    {
        if (Leaf == null || !Leaf.IsAlive) return;
        float target = IsOpen ? OpenAngle : 0f;
        if (angle == target) return;
        float step = SwingSpeed * (float)Clock.DeltaTime;
        angle = Math.Abs(target - angle) <= step ? target : angle + Math.Sign(target - angle) * step;
        Leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
    }
}
