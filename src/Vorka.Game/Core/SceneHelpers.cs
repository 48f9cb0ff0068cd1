using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Loads another scene at its first frame (the start scene hands over to the menu this way).</summary>
public class NextScene : Component
{
    public string SceneName = "mainmenu";

    protected override void OnFirstFrame() => World.Scenes.Load(SceneName);
}

/// <summary>Scene loading for UI controls.</summary>
public class LoadLevel : Component
{
    public void loadLevel(string s) => World.Scenes.Load(s);
}
