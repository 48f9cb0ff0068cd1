using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

public enum MortorType { Rear = 0, Front = 1, FourWheel = 2 }

/// <summary>
/// The car's handling on the server: throttle, an automatic gearbox, brakes and steering on four wheel
/// colliders. Other peers follow the server's pose and copy the steering angle and engine pitch for show.
/// </summary>
public partial class CarControl : NetworkedComponent
{
    public MortorType Type = MortorType.Rear;
    public WheelCollider? Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR;
    public float[] GearRatio = { 3.5f, 2.2f, 1.5f, 1.1f, 0.85f };
    public int CurrentGear;
    public float EngineTorque = 600f;
    public float MaxEngineRPM = 3000f;
    public float MinEngineRPM = 1000f;
    public float SteerAngle = 10f;
    public Transform? COM;
    public float Speed;
    public float maxSpeed = 150f;
    public float EngineRPM;
    public float motorInput;
    public bool IsEngineStarted;
    public Vector2 inputAxis;
    public bool inputBrake;
    public float latestMotorInput;
    /// <summary>Brake torque a parked or braking rear axle holds with.</summary>
    public float ParkingBrakeTorque = 1000f;

    private readonly SyncField<float> steerAngleSync = new(0f);
    private readonly SyncField<float> audiopitchSync = new(1f);
    private RigidBody? body;
    private Vehicle? vehicle;

    public float steerAngleTemp { get => steerAngleSync.Value; set => steerAngleSync.Value = value; }
    public float audiopitch { get => audiopitchSync.Value; set => audiopitchSync.Value = value; }

    private bool Simulates => Identity is { IsSpawned: true } id ? id.IsServer : !World.Net.IsClientActive || World.Net.IsServer;

    protected override void OnFirstFrame()
    {
        body = Owner.GetInParent<RigidBody>();
        if (body != null && COM != null) body.CenterOfMass = COM.LocalPosition * Transform.LocalScale;
    }

    public void Controller(Vector2 input, bool brake)
    {
        inputAxis = input;
        inputBrake = brake;
    }

    public void StartEngine(bool start) => IsEngineStarted = start;

    private IEnumerable<WheelCollider> Wheels()
    {
        if (Wheel_FL != null) yield return Wheel_FL;
        if (Wheel_FR != null) yield return Wheel_FR;
        if (Wheel_RL != null) yield return Wheel_RL;
        if (Wheel_RR != null) yield return Wheel_RR;
    }

    protected override void OnFrame()
    {
        body ??= Owner.GetInParent<RigidBody>();
        if (!Simulates)
        {
            if (Wheel_FL != null) Wheel_FL.SteerAngle = steerAngleTemp;
            if (Wheel_FR != null) Wheel_FR.SteerAngle = steerAngleTemp;
            if (body != null) body.IsKinematic = true;
            latestMotorInput = motorInput;
            return;
        }
        if (body == null || GearRatio.Length == 0) return;
        vehicle ??= Get<Vehicle>();
        if (vehicle is { IsAlive: false })
        {
            // A wreck drives nowhere and stays put.
            body.IsKinematic = true;
            return;
        }
        body.IsKinematic = false;
        Speed = body.Velocity.Length() * 3.6f;
        body.Drag = body.Velocity.Length() / 100f;

        CurrentGear = Math.Clamp(CurrentGear, 0, GearRatio.Length - 1);
        float frontRpm = ((Wheel_FL?.Rpm ?? 0) + (Wheel_FR?.Rpm ?? 0)) / 2f;
        EngineRPM = IsEngineStarted ? frontRpm * GearRatio[CurrentGear] : 0f;
        ShiftGears();

        motorInput = inputAxis.Y;
        float pitch = MathF.Min(MathF.Abs(EngineRPM / MaxEngineRPM) + 1f, 2f);

        float steer = SteerAngle * inputAxis.X;
        if (Wheel_FL != null) Wheel_FL.SteerAngle = steer;
        if (Wheel_FR != null) Wheel_FR.SteerAngle = steer;

        float torque = (Speed > maxSpeed || !IsEngineStarted) ? 0f : DriveTorque(EngineTorque, GearRatio[CurrentGear], motorInput);
        bool rear = Type is MortorType.Rear or MortorType.FourWheel;
        bool front = Type is MortorType.Front or MortorType.FourWheel;
        SetMotor(Wheel_RL, rear ? torque : 0f);
        SetMotor(Wheel_RR, rear ? torque : 0f);
        SetMotor(Wheel_FL, front ? torque : 0f);
        SetMotor(Wheel_FR, front ? torque : 0f);

        float rearBrake = inputBrake || !IsEngineStarted ? ParkingBrakeTorque : 0f;
        if (Wheel_RL != null) Wheel_RL.BrakeTorque = rearBrake;
        if (Wheel_RR != null) Wheel_RR.BrakeTorque = rearBrake;
        if (!inputBrake)
        {
            if (Wheel_FL != null) Wheel_FL.BrakeTorque = 0f;
            if (Wheel_FR != null) Wheel_FR.BrakeTorque = 0f;
        }

        inputAxis = Vector2.Zero;
        inputBrake = false;
        audiopitch = pitch;
        steerAngleTemp = Wheel_FL?.SteerAngle ?? steer;
        latestMotorInput = motorInput;
    }

    /// <summary>
    /// Torque at each driven wheel. The ratio is engine turns per wheel turn (the engine's rpm is the
    /// wheel's times the ratio), so the wheel gets the engine's torque multiplied by it: a low gear pulls
    /// hardest. Dividing instead would leave first gear the weakest and the car crawling off the line.
    /// </summary>
    public static float DriveTorque(float engineTorque, float ratio, float throttle) => engineTorque * ratio * throttle;

    private static void SetMotor(WheelCollider? w, float torque)
    {
        if (w != null) w.MotorTorque = torque;
    }

    /// <summary>Up when the engine races, down when it labours, to the gear that brings it back in range.</summary>
    public void ShiftGears()
    {
        float r = Wheel_FL?.Rpm ?? 0f;
        if (EngineRPM >= MaxEngineRPM)
        {
            for (int i = 0; i < GearRatio.Length; i++)
                if (r * GearRatio[i] < MaxEngineRPM) { CurrentGear = i; break; }
        }
        if (EngineRPM <= MinEngineRPM)
        {
            for (int i = GearRatio.Length - 1; i >= 0; i--)
                if (r * GearRatio[i] > MinEngineRPM) { CurrentGear = i; break; }
        }
    }
}
