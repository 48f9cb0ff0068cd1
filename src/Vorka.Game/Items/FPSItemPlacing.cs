using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>A placing tool in first person: previews and places an object on allowed surfaces.</summary>
public class FPSItemPlacing : FPSItemTool
{
    public Template? ItemIndicator;
    /// <summary>Align the placed object's up direction to the surface.</summary>
    public bool PlacingNormal = true;
    public bool SnapToCenter;
    public SoundClip? SoundPlaced;
    /// <summary>Reach in units.</summary>
    public float Ranged = 4f;
    /// <summary>Which placing areas accept it.</summary>
    public string[] KeyPair = { "" };
    public SceneObject? preplacingObject;
    public SceneObject? objectToSnap;

    private readonly List<RayHit> _hits = new();

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (ItemIndicator != null) preplacingObject = Create(ItemIndicator, Transform.Position, Quaternion.Identity);
    }

    protected override void OnDestroyed()
    {
        if (preplacingObject.Alive()) World.Destroy(preplacingObject!);
        base.OnDestroyed();
    }

    /// <summary>The first hit along the view, within reach, on an area that takes this tool's keys; none when there is none.</summary>
    public RayHit? GoundPlacing()
    {
        objectToSnap = null;
        if (character?.Get<CharacterInventory>()?.Pointer is not { } pointer) return null;
        World.Physics.RaycastAll(pointer.Position, pointer.Forward, _hits, Ranged);
        foreach (var h in _hits)
        {
            if (h.SceneObject.Get<PlacingArea>() is not { } area || !area.KeyPairChecker(KeyPair)) continue;
            if (area.Snap || SnapToCenter) objectToSnap = area.Owner;
            return h;
        }
        return null;
    }

    /// <summary>Where the object would stand: on the snapping area, or at the hit facing the holder's way (upright on the surface).</summary>
    private (Vector3 Position, Quaternion Rotation) Placement(RayHit hit)
    {
        if (objectToSnap != null) return (objectToSnap.Transform.Position, objectToSnap.Transform.Rotation);
        var forward = character?.Transform.Forward ?? Vector3.UnitZ;
        var up = PlacingNormal ? hit.Normal : Vector3.UnitY;
        forward -= up * Vector3.Dot(forward, up);
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.Cross(up, Vector3.UnitX);
        return (hit.Point, MathUtil.LookRotation(Vector3.Normalize(forward), up));
    }

    protected override void OnFrame()
    {
        if (!preplacingObject.Alive()) return;
        var hit = GoundPlacing();
        if (hit == null)
        {
            if (preplacingObject!.ActiveSelf) preplacingObject.SetActive(false);
            return;
        }
        if (!preplacingObject!.ActiveSelf) preplacingObject.SetActive(true);
        var (position, rotation) = Placement(hit.Value);
        preplacingObject.Transform.Position = position;
        preplacingObject.Transform.Rotation = rotation;
    }

    public override void OnAction()
    {
        if (GoundPlacing() is not { } hit || character == null) return;
        if (Item != null)
        {
            var (position, rotation) = Placement(hit);
            character.CmdRequestSpawnObject(position, rotation, ItemID, "");
            if (SoundPlaced != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundPlaced, 1f);
        }
        if (ItemUsed != null && !InfinityAmmo) character.Get<CharacterInventory>()?.RemoveItem(ItemUsed, 1);
    }
}
