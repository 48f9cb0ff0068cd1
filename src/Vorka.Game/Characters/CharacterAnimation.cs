using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// Bends the upper body to follow where its player looks. The owner reads its own camera's pitch and
/// sends it to the server at the character's transform rate; every other peer turns the same bone
/// smoothly towards the replicated pitch.
/// </summary>
public partial class CharacterAnimation : NetworkedComponent
{
    /// <summary>Name of the bone the body turns to aim.</summary>
    public const string UpperChestBone = "UpperChest";

    public AnimationParameters? animator;
    public Transform? UpperChest;
    /// <summary>The first-person camera among the character's children.</summary>
    public Transform? headCamera;
    public Quaternion UpperBodyRotation = Quaternion.Identity;
    /// <summary>Which Euler axis of the bone follows the pitch: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Axis = 2;
    /// <summary>Euler offset added to the bone rotation.</summary>
    public Vector3 Offset = Vector3.Zero;
    /// <summary>Factor from camera pitch to bone angle.</summary>
    public float Speed = -1f;
    public CharacterSystem? character;
    public float timeTmpsending;

    [Streamed(FieldStream.Angle)] private readonly SyncField<float> cameraRotation = new(0f);
    private AnimationParameters? hooked;

    /// <summary>The owner's camera pitch in degrees, as the server last heard it.</summary>
    public float cameraRotationSync { get => cameraRotation.Value; set => cameraRotation.Value = value; }

    protected override void OnFirstFrame()
    {
        animator ??= Get<AnimationParameters>() ?? GetInChildren<AnimationParameters>(true);
        character ??= Get<CharacterSystem>();
        headCamera ??= GetInChildren<Camera>(true)?.Transform;
        UpperChest ??= Transform.FindDeep(UpperChestBone);
        if (animator != null)
        {
            animator.InverseKinematicsPass += ApplyBone;
            hooked = animator;
        }
    }

    protected override void OnDestroyed()
    {
        if (hooked != null) hooked.InverseKinematicsPass -= ApplyBone;
        hooked = null;
    }

    protected override void OnFrame()
    {
        if (animator == null || character == null) return;
        float now = Clock.Time;
        if (character.IsMine)
        {
            float p = OwnPitch();
            UpperBodyRotation = BoneRotation(p);
            float rate = character.currentSendingRate;
            if (rate > 0 && now > timeTmpsending + 1f / rate && MaySend)
            {
                CmdCameraUpdate(p);
                timeTmpsending = now;
            }
        }
        else
        {
            float t = Math.Clamp(Clock.DeltaTime * 30f, 0f, 1f);
            UpperBodyRotation = Quaternion.Slerp(UpperBodyRotation, BoneRotation(cameraRotationSync), t);
        }
    }

    /// <summary>The head camera's pitch (-180..180) plus the body state's bend of the upper body.</summary>
    public float OwnPitch()
    {
        float p = 0f;
        if (headCamera != null)
        {
            p = MathUtil.ToEulerDegrees(headCamera.LocalRotation).X;
            if (p > 180f) p -= 360f;
        }
        if (character != null && character.MovementIndex < character.MovementPreset.Length)
            p += character.MovementPreset[character.MovementIndex].UpperChestOffset;
        return p;
    }

    /// <summary>
    /// The bone's rotation for a pitch: the chosen axis follows the pitch, the others keep the offset.
    /// Every peer uses the same rule, so the body aims alike everywhere.
    /// </summary>
    public Quaternion BoneRotation(float pitch)
    {
        var e = Offset;
        switch (Axis)
        {
            case 0: e.X += pitch * Speed; break;
            case 1: e.Y += pitch * Speed; break;
            default: e.Z += pitch * Speed; break;
        }
        return MathUtil.FromEulerDegrees(e);
    }

    private void ApplyBone(AnimationParameters _)
    {
        if (UpperChest != null && character != null) UpperChest.LocalRotation = UpperBodyRotation;
    }

    // Before the server has handed the character to its connection, a client has nothing to send with.
    private bool MaySend => Identity is not { IsSpawned: true } || IsServer || IsOwner;

    [NetChannel(Channels.Unreliable)]
    public void CmdCameraUpdate(float camRotaion)
    {
        if (SendCmdCameraUpdate(camRotaion)) return;
        if (!float.IsFinite(camRotaion)) return;
        cameraRotationSync = camRotaion;
    }
}
