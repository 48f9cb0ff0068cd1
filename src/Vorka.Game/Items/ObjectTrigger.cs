using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Something a character looks at and uses with F: it shows its label to the looking player and
/// remembers who used it for as long as that character stays close.
/// </summary>
public class ObjectTrigger : Component
{
    public string ActiveText = "Interactive";
    public float DistanceLimit = 2f;
    public Vector3 Offset;
    public SceneObject? characterTemp;

    protected override void OnFrame()
    {
        if (characterTemp == null) return;
        if (!characterTemp.IsAlive || Vector3.Distance(Transform.Position, characterTemp.Transform.Position + Offset) > DistanceLimit) OnExit();
        else OnStay();
    }

    /// <summary>Server: a character used it (the interaction ray reached it, so the character is within reach).</summary>
    public virtual void Pickup(SceneObject character) => characterTemp = character;

    public virtual void OnStay() { }

    public virtual void OnExit() => characterTemp = null;

    /// <summary>The looking peer shows the label where the object stands.</summary>
    public void GetInfo() => Vorka.Hud?.ShowInfo(ActiveText, Transform.Position);
}

/// <summary>The handle of a door: using it opens or closes the door, when the user may.</summary>
public class DoorOpener : ObjectTrigger
{
    public DoorFrame? Door;

    public DoorOpener()
    {
        ActiveText = "Interactive";
        DistanceLimit = 2f;
    }

    protected override void OnCreated() => Door ??= Get<DoorFrame>();

    public override void Pickup(SceneObject character)
    {
        // The door's own key would open it for anyone: the user's keys are what counts.
        Door?.Access(character);
        characterTemp = character;
    }
}
