using System.Numerics;

namespace Vorka.Game;

/// <summary>
/// Where a body can be hit, per body state, in the root's space (feet at the origin, facing +Z).
/// The head takes two and a half times a hit, arms and legs four fifths: a rifle that needs five body
/// hits needs two to the head. A helmet covers the head, a vest the body; arms and legs go bare.
/// </summary>
public static class HitZoneLayouts
{
    public const float HeadMult = 2.5f, BodyMult = 1f, LimbMult = 0.8f;

    private static ZoneShape[] Upright(float scale) => new ZoneShape[]
    {
        new("HitHead", new(0, 1.62f * scale, 0.02f), new(0, 1.62f * scale, 0.02f), 0.13f, HeadMult, EquipType.Head),
        new("HitBody", new(0, 1.0f * scale, 0), new(0, 1.38f * scale, 0), 0.2f, BodyMult, EquipType.Armor),
        new("HitArmLeft", new(-0.3f, 1.42f * scale, 0), new(-0.32f, 0.9f * scale, 0.05f), 0.07f, LimbMult),
        new("HitArmRight", new(0.3f, 1.42f * scale, 0), new(0.32f, 0.9f * scale, 0.05f), 0.07f, LimbMult),
        new("HitLegLeft", new(-0.11f, 0.82f * scale, 0), new(-0.11f, 0.1f, 0), 0.09f, LimbMult),
        new("HitLegRight", new(0.11f, 0.82f * scale, 0), new(0.11f, 0.1f, 0), 0.09f, LimbMult),
    };

    /// <summary>Lying along the view, head forward.</summary>
    private static ZoneShape[] Prone() => new ZoneShape[]
    {
        new("HitHead", new(0, 0.2f, 0.78f), new(0, 0.2f, 0.78f), 0.13f, HeadMult, EquipType.Head),
        new("HitBody", new(0, 0.18f, 0.05f), new(0, 0.18f, 0.5f), 0.18f, BodyMult, EquipType.Armor),
        new("HitArmLeft", new(-0.26f, 0.14f, 0.5f), new(-0.22f, 0.12f, 0.95f), 0.07f, LimbMult),
        new("HitArmRight", new(0.26f, 0.14f, 0.5f), new(0.22f, 0.12f, 0.95f), 0.07f, LimbMult),
        new("HitLegLeft", new(-0.11f, 0.12f, -0.05f), new(-0.13f, 0.1f, -0.85f), 0.09f, LimbMult),
        new("HitLegRight", new(0.11f, 0.12f, -0.05f), new(0.13f, 0.1f, -0.85f), 0.09f, LimbMult),
    };

    /// <summary>Standing, crouching, prone; falling and under the parachute as standing.</summary>
    public static ZoneShape[][] Human() => new[] { Upright(1f), Upright(0.67f), Prone() };

    /// <summary>A four-legged animal: one body along its length, a head in front.</summary>
    public static ZoneShape[][] Animal() => new[]
    {
        new ZoneShape[]
        {
            new("HitBody", new(0, 0.5f, -0.35f), new(0, 0.5f, 0.3f), 0.32f, BodyMult),
            new("HitHead", new(0, 0.7f, 0.6f), new(0, 0.7f, 0.6f), 0.18f, HeadMult),
        },
    };
}
