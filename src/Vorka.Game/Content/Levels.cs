namespace Vorka.Game.Content;

/// <summary>The table of playable levels shown in the menu and used for hosting.</summary>
public static class Levels
{
    public static LevelPreset[] Presets() => Array.Empty<LevelPreset>();
}
