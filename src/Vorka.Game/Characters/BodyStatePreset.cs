namespace Vorka.Game;

/// <summary>Speeds, camera pitch limits and upper-body blend of one body state.</summary>
public sealed record BodyStatePreset
{
    public float MoveSpeed { get; init; } = 3f;
    public float MoveSpeedMax { get; init; } = 5f;
    public float FPSCameraMinY { get; init; } = -90f;
    public float FPSCameraMaxY { get; init; } = 90f;
    public float UpperChestOffset { get; init; } = -90f;
    public float UpperWeightBlend { get; init; } = 1f;

    /// <summary>
    /// The five body states a character template carries: standing, crouching, prone, free fall and
    /// under the parachute.
    /// </summary>
    public static BodyStatePreset[] StandardTable() => new[]
    {
        new BodyStatePreset { MoveSpeed = 3f, MoveSpeedMax = 5f },
        new BodyStatePreset { MoveSpeed = 1.5f, MoveSpeedMax = 2.5f, UpperChestOffset = -60f },
        new BodyStatePreset { MoveSpeed = 0.6f, MoveSpeedMax = 1f, FPSCameraMinY = -30f, FPSCameraMaxY = 45f, UpperChestOffset = 0f, UpperWeightBlend = 0.5f },
        new BodyStatePreset { MoveSpeed = 3f, MoveSpeedMax = 5f, UpperWeightBlend = 0f },
        new BodyStatePreset { MoveSpeed = 3f, MoveSpeedMax = 5f, UpperWeightBlend = 0f },
    };
}
