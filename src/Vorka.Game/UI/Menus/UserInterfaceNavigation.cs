using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Flips through its direct children as pages, one shown at a time (the how-to-play pages).</summary>
public class UserInterfaceNavigation : Component
{
    public List<SceneObject> m_Panels = new();
    public int idx;

    protected override void OnFirstFrame()
    {
        m_Panels.Clear();
        foreach (var child in Transform.Children) m_Panels.Add(child.Owner);
    }

    public void Next()
    {
        if (idx >= m_Panels.Count - 1) return;
        Show(idx, false);
        idx++;
        Show(idx, true);
    }

    public void Prev()
    {
        if (idx <= 0) return;
        Show(idx, false);
        idx--;
        Show(idx, true);
    }

    private void Show(int i, bool shown)
    {
        if (i >= 0 && i < m_Panels.Count && m_Panels[i].Alive()) m_Panels[i].SetActive(shown);
    }

    /// <summary>Opens the game's store page (a setting) in the system browser.</summary>
    public void OpenRate() => WebPages.Open(World, World.Settings?.GetString(MainMenuManager.StorePageKey) ?? "");
}
