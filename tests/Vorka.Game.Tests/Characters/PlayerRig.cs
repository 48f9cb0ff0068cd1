using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game;

namespace Vorka.Game.Tests.Characters;

/// <summary>
/// The local player's character as a template would make it: capsule, motor (maxima 1, the body
/// state gives the speed), character, first-person control and the camera rig (camera object at eye
/// height with the rendering camera, the held-item slot and the ray pointer under it); the managers
/// that find it, with the profile's user id matching the character's.
/// </summary>
internal sealed class PlayerRig
{
    public const string UserId = "me";
    public readonly CharacterSystem Character;
    public readonly CharacterMotor Motor;
    public readonly FPSController Fps;
    public readonly FPSCamera Camera;
    public readonly GameManager Game;
    public readonly PlayerView View;

    /// <param name="parts">Adds further components to the character while it is built, before it wakes.</param>
    public PlayerRig(MotorScene s, Vector3 feet, bool mine = true, Action<SceneObject>? parts = null)
    {
        var w = s.World;
        var managers = w.CreateObject("managers");
        Game = managers.Add<GameManager>();
        Game.UserID = UserId;
        Game.IsPlaying = true;
        Game.GameViewType = GameView.Both;
        var players = managers.Add<PlayerManager>();
        managers.Add<PlayerInputController>();
        using (w.Enter())
        {
            Vorka.gameManager = Game;
            Vorka.playerManager = players;
        }

        Motor = s.Character(feet, o =>
        {
            var rig = w.CreateObject("FPSCamera", o);
            rig.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            var cam = rig.Add<FPSCamera>();
            var main = w.CreateObject("MainCamera", rig);
            cam.MainCamera = main.Add<Camera>();
            cam.MainCamera.FieldOfView = 40;
            cam.FPSItemView = w.CreateObject("ItemView", rig).Transform;
            cam.FPSItemView.LocalPosition = new Vector3(0.2f, -0.2f, 0.4f);
            cam.RayPointer = w.CreateObject("RayPointer", rig).Transform;
            var body = o.Add<CharacterSystem>();
            body.MovementPreset = BodyStatePreset.StandardTable();
            o.Add<PlayerView>();
            o.Add<FPSController>();
            parts?.Invoke(o);
        });
        Motor.maxForwardSpeed = Motor.maxSidewaysSpeed = Motor.maxBackwardsSpeed = 1;
        Character = Motor.Get<CharacterSystem>()!;
        Fps = Motor.Get<FPSController>()!;
        Camera = Motor.Owner.GetInChildren<FPSCamera>()!;
        View = Motor.Get<PlayerView>()!;
        using (w.Enter())
        {
            Character.UserID = mine ? UserId : "someone-else";
            Character.NetID = 1;
        }
        players.PlayingCharacter = Character;
    }
}
