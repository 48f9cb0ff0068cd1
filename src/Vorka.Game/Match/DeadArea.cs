namespace Vorka.Game;

/// <summary>One step of the shrinking battle area.</summary>
[Serializable]
public sealed record DeadArea
{
    /// <summary>Seconds from the start of this step until its retraction begins.</summary>
    public float Time { get; init; }
    /// <summary>Seconds the boundary takes to shrink from the previous circle onto this one.</summary>
    public float EscapeTime { get; init; }
    public float Radius { get; init; }
    /// <summary>Hit points taken per tick outside the boundary during this step.</summary>
    public byte Damage { get; init; }
    /// <summary>A supply plane drops a crate over the new centre when this step begins.</summary>
    public bool AirDrop { get; init; }

    public DeadArea() { }

    public DeadArea(float time, float escapeTime, float radius, byte damage, bool airDrop = false)
    {
        Time = time;
        EscapeTime = escapeTime;
        Radius = radius;
        Damage = damage;
        AirDrop = airDrop;
    }
}
