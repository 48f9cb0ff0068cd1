using System.Collections;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Owns a screen's named panels: opens one at a time by name, remembers the way back, and closes them.
/// Unknown names are ignored by every operation that takes a name.
/// </summary>
public class PanelsManager : Component
{
    public PanelInstance[] Pages = Array.Empty<PanelInstance>();
    public PanelInstance? currentPanel;
    /// <summary>An explicit return target that overrides the way back once.</summary>
    public PanelInstance? setPreviousPanel;

    protected override void OnCreated()
    {
        if (Pages.Length > 0 && Pages[0].Alive()) OpenPanel(Pages[0]);
    }

    /// <summary>The first panel whose object carries this exact name.</summary>
    public PanelInstance? FindPanel(string name)
    {
        foreach (var page in Pages)
            if (page.Alive() && page.Owner.Name == name) return page;
        return null;
    }

    public void OpenPanel(PanelInstance? page)
    {
        if (page == null) return;
        page.PanelBefore = currentPanel;
        currentPanel = page;
        CloseAllPanels();
        page.OpenPanel(true);
    }

    public virtual void OpenPanelByName(string name) => OpenPanel(FindPanel(name));

    /// <summary>Like <see cref="OpenPanelByName"/>, but the panel keeps the way back it had.</summary>
    public void OpenPanelByNameNoPreviousSave(string name)
    {
        var page = FindPanel(name);
        if (page == null) return;
        currentPanel = page;
        CloseAllPanels();
        page.OpenPanel(true);
    }

    public void ClosePanel(PanelInstance? page)
    {
        if (page == null) return;
        currentPanel = null;
        page.OpenPanel(false);
        StartRoutine(DisablePanelDeleyed(page));
    }

    public void ClosePanelByName(string name) => ClosePanel(FindPanel(name));

    /// <summary>Closes the named panel when it is shown (false), otherwise opens it (true); false for an unknown name.</summary>
    public bool TogglePanelByName(string name)
    {
        var page = FindPanel(name);
        if (page == null) return false;
        if (page.Owner.ActiveSelf)
        {
            ClosePanel(page);
            return false;
        }
        OpenPanel(page);
        return true;
    }

    public bool IsPanelOpened(string name) => FindPanel(name) is { } page && page.Owner.ActiveSelf;

    public void CloseAllPanels()
    {
        foreach (var page in Pages)
        {
            if (!page.Alive()) continue;
            page.OpenPanel(false);
            if (page.Owner.ActiveInHierarchy && page.Enabled) StartRoutine(DisablePanelDeleyed(page));
        }
    }

    /// <summary>Hides every panel at once, without touching the way back or any flag.</summary>
    public void DisableAllPanels()
    {
        foreach (var page in Pages)
            if (page.Alive()) page.Owner.SetActive(false);
    }

    public void CloseAllPanelsInTheScene()
    {
        foreach (var manager in World.FindComponents<PanelsManager>(includeInactive: true)) manager.CloseAllPanels();
    }

    public void SetPreviousPanel(PanelInstance? panel) => setPreviousPanel = panel;

    public void OpenPreviousPanel()
    {
        if (setPreviousPanel != null)
        {
            var target = setPreviousPanel;
            setPreviousPanel = null;
            CloseAllPanels();
            target.OpenPanel(true);
            currentPanel = target;
            return;
        }
        if (currentPanel?.PanelBefore is { } before)
        {
            CloseAllPanels();
            before.OpenPanel(true);
            currentPanel = before;
        }
    }

    protected IEnumerator DisablePanelDeleyed(PanelInstance page)
    {
        page.isClosed = false;
        if (!page.HasEnabledAnimator)
        {
            page.Owner.SetActive(false);
            yield break;
        }
        while (!page.isClosed)
        {
            // Hidden or stripped of its animator meanwhile: nothing will report the end.
            if (!page.Alive() || !page.HasEnabledAnimator) yield break;
            yield return null;
        }
        page.Owner.SetActive(false);
    }
}
