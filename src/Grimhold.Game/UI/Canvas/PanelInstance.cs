using Grimhold.Engine;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// One page of a <see cref="PanelsManager"/>, named by its object. A canvas panel is open while its
/// object is active; a page standing for a screen drawn another way overrides <see cref="Shown"/>.
/// </summary>
public class PanelInstance : Behaviour
{
    /// <summary>The page that was current when this one was opened.</summary>
    public PanelInstance? PanelBefore;

    /// <summary>Whether the page is showing.</summary>
    public virtual bool Shown
    {
        get => gameObject.ActiveSelf;
        set => gameObject.SetActive(value);
    }
}
