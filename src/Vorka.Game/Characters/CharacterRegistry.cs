using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Every character of a world, kept as characters are made and destroyed: counting the contestants
/// or asking whether a player is near, every frame, need not walk all the objects of a level.
/// </summary>
public static class CharacterRegistry
{
    /// <summary>What the match counts as a contestant: a character on an active object tagged "Player".</summary>
    public const string ContestantTag = "Player";

    private static readonly WorldLocal<List<CharacterSystem>> Characters = new(() => new List<CharacterSystem>());

    /// <summary>The world's characters in the order they were made, live ones only.</summary>
    public static IReadOnlyList<CharacterSystem> All(World world) => Characters.Get(world);

    public static bool IsContestant(CharacterSystem c) => !c.IsDestroyed && c.Owner.Tag == ContestantTag && c.Owner.ActiveInHierarchy;

    internal static void Add(CharacterSystem c) => Characters.Get(c.World).Add(c);

    internal static void Remove(CharacterSystem c) => Characters.Get(c.World).Remove(c);
}
