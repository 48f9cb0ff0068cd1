using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// The player's camera on its character: first person, third person over the shoulder (kept out of
/// walls) and the far free view, plus the sway of the held item as the body and the view turn.
/// The camera rig sets the view flags; the first-person control turns it, zooms and aims.
/// </summary>
public class FPSCamera : Component
{
    public Vector3 ThirdViewOffset = new(1, 0, -2);
    /// <summary>Third person from a vehicle's seat: above and far enough behind to see the whole vehicle, not its cabin.</summary>
    public Vector3 VehicleViewOffset = new(0, 1.4f, -7.5f);
    /// <summary>The character sits in a vehicle (set by the view switcher).</summary>
    public bool InVehicle;
    public Vector3 FreeViewOffset = new(0, 0, -10);
    public float ThirdViewZoomMult = 1;
    /// <summary>Side of the third-person camera: 1 right, -1 left.</summary>
    public int ThirdViewInvert = 1;
    /// <summary>The rendering camera, a child of this object.</summary>
    public Camera? MainCamera;
    /// <summary>The slot that shows the held first-person item.</summary>
    public Transform? FPSItemView;
    /// <summary>Origin and direction of the interaction and looking rays.</summary>
    public Transform? RayPointer;
    public float HorizonSway = 0.4f;
    public float VerticalSway = 0.4f;
    public Vector3 aimOffset = Vector3.Zero;
    public bool IsThirdView;
    public bool IsFreeView;
    public bool zooming;
    /// <summary>While zoomed, fall back to first person (scopes).</summary>
    public bool hideWhenScoping;
    public Vector3 swayOffset;
    public Vector3 positionTmpOffset;
    public Vector3 rootDirTmp, fpsDirTmp;
    public float rootDirHDot, rootDirVDot;
    public Vector3 rootDifPos;
    public bool isThirdViewTmp;

    private readonly List<RayHit> _hits = new();

    protected override void OnCreated()
    {
        MainCamera ??= Owner.GetInChildren<Camera>(true);
        if (FPSItemView != null) positionTmpOffset = FPSItemView.LocalPosition;
    }

    protected override void OnFirstFrame()
    {
        if (FPSItemView != null) positionTmpOffset = FPSItemView.LocalPosition;
    }

    public void Aim(Vector3 offset) => aimOffset = offset;

    public void Zoom() { }

    /// <summary>First person is shown unless in third person, or zoomed through a scope that hides the body.</summary>
    public bool ShowsFirstPerson => !IsThirdView || (zooming && hideWhenScoping);

    protected override void OnFrame()
    {
        var itemView = FPSItemView;
        if (itemView == null) return;
        float dt = Clock.DeltaTime;
        var root = Transform.Root;
        var cam = MainCamera;

        if (ShowsFirstPerson)
        {
            if (cam != null) cam.Transform.LocalPosition = Vector3.Zero;
            itemView.LocalScale = Vector3.One;
            if (RayPointer != null) RayPointer.Rotation = Transform.Rotation;
        }
        else
        {
            var third = InVehicle ? VehicleViewOffset : ThirdViewOffset;
            var thirdOffset = new Vector3(third.X * ThirdViewInvert, third.Y, third.Z * ThirdViewZoomMult);
            var freeOffset = new Vector3(FreeViewOffset.X * ThirdViewInvert, FreeViewOffset.Y, FreeViewOffset.Z);
            if (IsThirdView && cam != null)
            {
                if (WallBehind(root, cam, thirdOffset) is { } wall) cam.Transform.Position = wall;
                else cam.Transform.LocalPosition = Vector3.Lerp(cam.Transform.LocalPosition, thirdOffset, MathUtil.Clamp01(dt * 30));
                itemView.LocalScale = Vector3.Zero;
            }
            if (IsFreeView && cam != null)
            {
                cam.Transform.LocalPosition = Vector3.Lerp(cam.Transform.LocalPosition, freeOffset, MathUtil.Clamp01(dt * 30));
                itemView.LocalScale = Vector3.Zero;
            }
        }

        if (IsThirdView != isThirdViewTmp)
        {
            root.Owner.SendUpwards(MessageNames.OnViewChanged);
            isThirdViewTmp = IsThirdView;
        }

        float h = Vector3.Dot(CharacterMotor.SafeNormalize(root.Right), CharacterMotor.SafeNormalize(rootDirTmp));
        float v = Vector3.Dot(CharacterMotor.SafeNormalize(Transform.Up), CharacterMotor.SafeNormalize(fpsDirTmp));
        bool aiming = aimOffset != Vector3.Zero;
        rootDirHDot = MathUtil.Lerp(rootDirHDot, aiming ? 0 : h * HorizonSway, dt * 10);
        rootDirVDot = MathUtil.Lerp(rootDirVDot, aiming ? 0 : v * VerticalSway, dt * 10);
        swayOffset.X = rootDirHDot;
        swayOffset.Y = rootDirVDot;

        itemView.LocalPosition = Vector3.Lerp(itemView.LocalPosition, positionTmpOffset - swayOffset + aimOffset, MathUtil.Clamp01(dt * 5));

        rootDirTmp = root.Forward;
        fpsDirTmp = Transform.Forward;
    }

    /// <summary>
    /// Where a wall between the character and the third-person camera stands: the nearest hit, along a
    /// ray back from the shoulder, that is not part of the character itself.
    /// </summary>
    private Vector3? WallBehind(Transform root, Camera cam, Vector3 thirdOffset)
    {
        // As long as the camera's way out: the current distance alone would miss the wall the camera
        // already rests on every other frame and let it pop through.
        float d = Math.Max(Vector3.Distance(Transform.Position, cam.Transform.Position), thirdOffset.Length());
        var origin = Transform.Position + Transform.Right * thirdOffset.X + Transform.Up * thirdOffset.Y;
        World.Physics.RaycastAll(origin, -Transform.Forward, _hits, d);
        RayHit? nearest = null;
        foreach (var hit in _hits)
        {
            if (hit.Transform.Root == root) continue;
            if (nearest == null || hit.Distance < nearest.Value.Distance) nearest = hit;
        }
        return nearest?.Point;
    }
}
