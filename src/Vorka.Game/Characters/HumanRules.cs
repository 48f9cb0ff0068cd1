using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// What the two human character classes share: switching the body's working parts on and off, the
/// score and rank report of a death, the death drops and leaving the players table. Parts that belong
/// to later systems (vehicle seat, parachute, inventory, item droppers) are reached through the
/// character's seams, so a character that lacks them simply skips them.
/// </summary>
internal static class HumanRules
{
    /// <summary>Camera rig, first-person control, motor and capsule follow the character's life.</summary>
    public static void EnableParts(CharacterSystem c, bool enable)
    {
        if (c.Get<PlayerView>() is { } view) view.Enabled = enable;
        if (c.Get<FPSController>() is { } fps) fps.Enabled = enable;
        if (c.Motor != null)
        {
            c.Motor.Enabled = enable;
            c.Motor.Reset();
        }
        if (c.controller != null) c.controller.Enabled = enable;
        // A body that dies or comes back is never left sitting in a car.
        c.SeatUser.Tell(static s => s.NoVehicle());
    }

    /// <summary>
    /// Server: tells the victim's player its rank, then scores the kill. The rules count the contestants
    /// still alive plus this one (already down to 0 hit points); the score keeper gives nothing for a
    /// self-kill or a death to the area or a fall.
    /// </summary>
    public static void ReportDeath(CharacterSystem c, string killtype = DamageCause.Default)
    {
        if (Vorka.NetworkGameplay is not { } rules || !rules.Alive()) return;
        rules.OnCharacterKilled(c);
        if (rules.scoreManager is not { } scores) return;
        if (c.NetID != -1) rules.PlayerKilled(ConnectionOf(c));
        scores.UpdateScore(c.LastHitByID, c.NetID, 1, killtype, DamageCause.By ?? "", c.UserName);
    }

    /// <summary>The connection of the player who owns the character, or null (bots, a player who left).</summary>
    public static NetConnection? ConnectionOf(CharacterSystem c)
    {
        int id = c.OwnerConnectionId;
        return id >= 0 && c.World.Net.Connections.TryGetValue(id, out var conn) ? conn : null;
    }

    /// <summary>The saved character is forgotten and what it carried falls to the ground.</summary>
    public static void DropOnDeath(CharacterSystem c)
    {
        if (c.NetID != -1) c.RemoveCharacterData();
        // The carried-items dropper acts on every peer; the loot dropper creates its item only where
        // the server runs, so both are told.
        c.DropItemsOnDeath();
    }

    public static void LeaveRegistry(CharacterSystem c)
    {
        if (!c.IsServerPeer || c.NetID == -1) return;
        if (Vorka.NetworkGameplay is { } rules && rules.Alive() && rules.playersManager is { } registry)
            registry.RemovePlayer(c.NetID);
    }

    public static SpectreCamera? Spectator(World world)
    {
        var spectre = Vorka.playerManager?.Spectre;
        return spectre.Alive() ? spectre : world.FindComponent<SpectreCamera>(includeInactive: true);
    }

    /// <summary>
    /// Why a client's heal or pill is refused: the amount would be the client's own choice. Items that
    /// heal ask the server to use them, and the server applies their effect.
    /// </summary>
    public const string HealingFromItemsOnly = "healing comes only from an item the server saw used";

    /// <summary>Server: the hit points a heal of <paramref name="num"/> leads to, never above the maximum.</summary>
    public static byte Healed(byte hp, int num, byte max) => (byte)Math.Clamp(hp + num, 0, max);
}
