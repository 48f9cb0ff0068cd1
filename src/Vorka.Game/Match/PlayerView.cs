using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using FirstPersonCamera = Vorka.Game.FPSCamera;

namespace Vorka.Game;

public enum PlayerViewType { FirstVeiw = 0, ThirdView = 1, FreeView = 2, None = 3 }

/// <summary>
/// Switches a character between first-person, third-person and free camera views, and shows its own
/// body only where the local player should see it.
/// </summary>
public class PlayerView : Component
{
    /// <summary>The first-person camera object among the character's children.</summary>
    public SceneObject? FPSCamera;
    /// <summary>Template of the orbit camera made when the player is authorised.</summary>
    public Template? FreeCamera;
    /// <summary>The character's own body parts, hidden in first person.</summary>
    public SceneObject[] PlayerObjects = Array.Empty<SceneObject>();
    public SceneObject? freeCamera;
    public float OrbitDistance = 10f;
    /// <summary>Where the eyes go while sitting, from where they are standing: the body sits down onto the seat.</summary>
    public Vector3 SeatedCameraOffset = new(0, -0.78f, 0.05f);
    public PlayerViewType View = PlayerViewType.FirstVeiw;
    public CharacterSystem? character;

    protected override void OnCreated()
    {
        character = Get<CharacterSystem>();
        // The camera rig's object (it turns with the view); the rendering camera is its child.
        FPSCamera ??= Owner.GetInChildren<FirstPersonCamera>(true)?.Owner ?? Owner.GetInChildren<Camera>(true)?.Owner;
    }

    /// <summary>Where the local player's last choice between first and third person is kept.</summary>
    public const string ViewSettingKey = "player_view";
    public const string FirstPersonOnlyHint = "This match is played in first person only";
    public const string ThirdPersonOnlyHint = "This match is played in third person only";

    private bool storedViewRead;

    public void SwithView()
    {
        using var _ = World.Enter();
        if (View == PlayerViewType.FirstVeiw) View = PlayerViewType.ThirdView;
        else if (View == PlayerViewType.ThirdView) View = PlayerViewType.FirstVeiw;
        else return;
        // Where the host allows one view only, the host's rule undoes the switch next frame: say why.
        // Only a free choice is remembered for the next match.
        if (OnlyViewHint() is { } hint) Vorka.Hud?.ShowHint(hint);
        else if (character is { IsMine: true }) World.Settings?.SetInt(ViewSettingKey, (int)View);
    }

    /// <summary>Moves the over-the-shoulder camera to the other side.</summary>
    public virtual void SwithViewSide()
    {
        using var _ = World.Enter();
        if (FirstPerson is { } cam) cam.ThirdViewInvert = -cam.ThirdViewInvert;
        // The shoulder shows only in third person, which a first-person match never does.
        if (Vorka.gameManager?.GameViewType == GameView.FPS) Vorka.Hud?.ShowHint(FirstPersonOnlyHint);
    }

    private static string? OnlyViewHint() => Vorka.gameManager?.GameViewType switch
    {
        GameView.FPS => FirstPersonOnlyHint,
        GameView.TPS => ThirdPersonOnlyHint,
        _ => null,
    };

    /// <summary>The local player's own character starts in the view last chosen with V.</summary>
    private void ReadStoredView()
    {
        storedViewRead = true;
        if (World.Settings is not { } store || !store.HasKey(ViewSettingKey)) return;
        int stored = store.GetInt(ViewSettingKey);
        if (stored is (int)PlayerViewType.FirstVeiw or (int)PlayerViewType.ThirdView && View is PlayerViewType.FirstVeiw or PlayerViewType.ThirdView)
            View = (PlayerViewType)stored;
    }

    private FirstPersonCamera? FirstPerson => FPSCamera?.Get<FirstPersonCamera>();

    public void OnPlayerAuthorized()
    {
        if (FreeCamera == null || freeCamera.Alive()) return;
        freeCamera = Create(FreeCamera, Transform.Position, Transform.Rotation);
        AimOrbitCamera(freeCamera, Owner);
        UpdateView();
    }

    /// <summary>Turns the free camera to look from <paramref name="yaw"/> and <paramref name="pitch"/> (degrees; positive looks down).</summary>
    public void LookFrom(float yaw, float pitch)
    {
        if (freeCamera?.Get<OrbitCamera>() is not { } orbit) return;
        orbit.x = yaw;
        orbit.y = pitch;
    }

    /// <summary>Points the orbit camera at its target; the camera rig does the orbiting.</summary>
    protected virtual void AimOrbitCamera(SceneObject camera, SceneObject target)
    {
        if (camera.Get<OrbitCamera>() is not { } orbit) return;
        orbit.Target = target.Transform.Root.Owner;
        orbit.distance = OrbitDistance;
    }

    protected override void OnLateFrame() => UpdateView();

    private void UpdateView()
    {
        // A dead character's parts are hidden by its damage manager; showing the body would undo that.
        if (character != null && !character.IsAlive) return;
        freeCamera?.SetActive(View == PlayerViewType.FreeView);
        // The distance is the view's to choose while it lasts (a seat's, the dive's), not only when the camera was made.
        if (View == PlayerViewType.FreeView && freeCamera?.Get<OrbitCamera>() is { } orbit) orbit.distance = OrbitDistance;
        bool mine = character != null && character.IsMine;
        if (mine)
        {
            if (!storedViewRead) ReadStoredView();
            switch (View)
            {
                case PlayerViewType.FirstVeiw:
                    ShowBody(false);
                    SetCamera(FPSCamera, true);
                    freeCamera?.SetActive(false);
                    break;
                case PlayerViewType.FreeView:
                    ShowBody(true);
                    SetCamera(FPSCamera, false);
                    break;
                case PlayerViewType.ThirdView:
                    ShowBody(!HideBodyWhileScoping());
                    SetCamera(FPSCamera, true);
                    break;
            }
            // The host decides which views a match allows.
            var rule = Vorka.gameManager?.GameViewType ?? GameView.Both;
            if (rule == GameView.FPS && View == PlayerViewType.ThirdView) View = PlayerViewType.FirstVeiw;
            else if (rule == GameView.TPS && View == PlayerViewType.FirstVeiw) View = PlayerViewType.ThirdView;
        }
        else
        {
            SetCamera(FPSCamera, false);
            freeCamera?.SetActive(false);
            ShowBody(true);
        }
        PlaceFirstPersonCamera(View == PlayerViewType.ThirdView);
    }

    /// <summary>True while the first-person camera zooms with its hide-when-scoping switch set.</summary>
    protected virtual bool HideBodyWhileScoping() => FirstPerson is { zooming: true, hideWhenScoping: true };

    /// <summary>Marks the first-person camera as third person and puts it at the body state's offset.</summary>
    protected virtual void PlaceFirstPersonCamera(bool thirdPerson)
    {
        if (FirstPerson is not { } cam) return;
        cam.IsThirdView = thirdPerson;
        bool seated = character?.SeatUser is { IsSeated: true };
        cam.InVehicle = seated;
        if (character?.Motor is { } motor && motor.MovementIndex >= 0 && motor.MovementIndex < motor.MotorPreset.Length)
            cam.Transform.LocalPosition = motor.MotorPreset[motor.MovementIndex].FPSCamOffset + (seated ? SeatedCameraOffset : Vector3.Zero);
    }

    private void ShowBody(bool show)
    {
        foreach (var o in PlayerObjects)
            if (o.Alive()) o.SetActive(show);
    }

    private static void SetCamera(SceneObject? cameraObject, bool on)
    {
        if (cameraObject?.GetInChildren<Camera>(true) is { } camera) camera.Enabled = on;
    }
}
