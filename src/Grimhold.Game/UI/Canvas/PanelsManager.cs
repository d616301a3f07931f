using Grimhold.Engine;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// Pages shown one at a time and found by name (the name of the page's object), remembering the
/// page that was open before. A page with an animator plays its closing before it goes (see
/// <see cref="PanelInstance"/>), so the one being opened may appear while the last one fades.
/// </summary>
public class PanelsManager : Behaviour
{
    public PanelInstance?[] Pages = Array.Empty<PanelInstance?>();
    public PanelInstance? currentPanel;

    /// <summary>The first page of that name, or none.</summary>
    public PanelInstance? Find(string? name)
    {
        if (name == null) return null;
        foreach (var page in Pages)
            if (page != null && !page.IsDestroyed && page.gameObject.Name == name) return page;
        return null;
    }

    public override void OnCreate()
    {
        if (Pages.Length > 0 && Pages[0] != null) OpenPanel(Pages[0]);
    }

    public void OpenPanel(PanelInstance? page) => Open(page, remember: true);

    public void OpenPanelByName(string name) => Open(Find(name), remember: true);

    public void OpenPanelByNameNoPreviousSave(string name) => Open(Find(name), remember: false);

    void Open(PanelInstance? page, bool remember)
    {
        if (page == null) return;
        if (remember) page.PanelBefore = currentPanel;
        currentPanel = page;
        CloseAllPanels();
        page.Open();
    }

    /// <summary>Closes the page when it is the open current one; otherwise opens it. Whether it is open now; false when there is no such page.</summary>
    public bool TogglePanelByName(string name)
    {
        var page = Find(name);
        if (page == null) return false;
        // a screen can close itself (a Resume button): then the page is current but shut, and opens again
        if (page == currentPanel && page.Shown)
        {
            ClosePanel(page);
            return false;
        }
        OpenPanel(page);
        return true;
    }

    public bool IsPanelOpened(string name) => Find(name) is { } page && page.Shown;

    public void ClosePanel(PanelInstance? page)
    {
        currentPanel = null;
        page?.Close();
    }

    public void ClosePanelByName(string name) => ClosePanel(Find(name));

    public void CloseAllPanels()
    {
        foreach (var page in Pages)
            if (page != null && !page.IsDestroyed && page.Shown) page.Close();
    }

    public void DisableAllPanels()
    {
        foreach (var page in Pages)
            if (page != null && !page.IsDestroyed) page.Hide();
    }

    public static void CloseAllPanelsInTheScene()
    {
        foreach (var manager in FindAll<PanelsManager>()) manager.CloseAllPanels();
    }

    public void OpenPreviousPanel()
    {
        if (currentPanel?.PanelBefore is not { IsDestroyed: false } before) return;
        CloseAllPanels();
        before.Open();
        currentPanel = before;
    }
}
