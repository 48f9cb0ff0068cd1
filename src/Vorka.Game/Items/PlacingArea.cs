using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Marks a collider's object as ground a placing tool may build on: the tool's keys must meet the
/// area's, and a snapping area takes what is placed onto its own position and turn.
/// </summary>
public class PlacingArea : Component
{
    public bool Snap;
    public string[] KeyPair = { "" };

    protected override void OnFirstFrame()
    {
        if (KeyPair.Length == 0) KeyPair = new[] { "" };
    }

    /// <summary>True when both key lists are empty, or when they share a key.</summary>
    public bool KeyPairChecker(string[] keys)
    {
        keys ??= Array.Empty<string>();
        if (keys.Length == 0 && KeyPair.Length == 0) return true;
        foreach (var k in KeyPair)
            if (Array.IndexOf(keys, k) >= 0) return true;
        return false;
    }
}
