using Vorka.Engine;

namespace Vorka.Game;

/// <summary>One playable map.</summary>
public sealed record LevelPreset
{
    /// <summary>Shown to the player and logged when hosting.</summary>
    public string LevelName { get; init; } = "";
    public string Detail { get; init; } = "";
    /// <summary>The scene loaded for the match; also how the current level is recognised.</summary>
    public string SceneName { get; init; } = "";
    /// <summary>Name of the picture shown in the level list.</summary>
    public string Icon { get; init; } = "";
    /// <summary>The match-mode template of this map.</summary>
    public Template? GamePlayObject { get; init; }
    /// <summary>Name of the minimap picture.</summary>
    public string Minimap { get; init; } = "";
    /// <summary>World size covered by the minimap picture.</summary>
    public float MinimapSize { get; init; } = 1000f;
    public LevelType Type { get; init; }
}

/// <summary>The table of playable levels and the loading screen shown while one loads.</summary>
public class LevelManager : Component
{
    public LevelPreset[] LevelPresets = Array.Empty<LevelPreset>();
    public SceneObject? Preloader;
    public string currentLevel = "";

    protected override void OnEnabled() => World.Scenes.Loaded += OnSceneLoaded;
    protected override void OnDisabled() => World.Scenes.Loaded -= OnSceneLoaded;

    private void OnSceneLoaded(string sceneName)
    {
        currentLevel = sceneName;
        HidePreloader();
    }

    public LevelPreset? GetLevel(int index) =>
        index >= 0 && index < LevelPresets.Length ? LevelPresets[index] : null;

    public LevelPreset? GetCurrentLevel()
    {
        foreach (var preset in LevelPresets)
            if (preset.SceneName == currentLevel) return preset;
        return null;
    }

    /// <summary>Reached by name when the server's begin message arrives.</summary>
    public void OnGameIsBegin()
    {
        if (Preloader.Alive()) Preloader!.SetActive(true);
    }

    public void OnGameplay() => HidePreloader();

    public bool isSceneCurrentlyLoaded(string name) => World.Scenes.IsLoaded(name);

    protected override void OnFrame()
    {
        if (Vorka.gameManager != null && Vorka.gameManager.IsPlaying) HidePreloader();
    }

    private void HidePreloader()
    {
        if (Preloader.Alive()) Preloader!.SetActive(false);
    }
}
