using Grimhold.Engine;

namespace Grimhold.Game.UI.Canvas;

/// <summary>A page that stands for a screen drawn another way: open while that screen shows. Its own object stays active.</summary>
public class ScreenPanel : PanelInstance
{
    /// <summary>A component that is an <see cref="IPanelScreen"/>; none makes the page always closed.</summary>
    public Behaviour? Screen;

    public override bool Shown
    {
        get => Screen is IPanelScreen s && !Screen.IsDestroyed && s.PanelShown;
        set
        {
            if (Screen is IPanelScreen s && !Screen.IsDestroyed) s.PanelShown = value;
        }
    }
}
