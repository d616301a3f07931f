using Grimhold.Engine;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.UI.Canvas;

/// <summary>The settings page of the canvas menu: the same page the other menus draw, shown while its panel is open; "Back" returns a panel.</summary>
public class MenuSettingsScreen : Behaviour, IPanelScreen
{
    public PanelsManager? Menu;
    [NotCopied] readonly SettingsScreen settings = new();

    public bool PanelShown { get; set; }

    public override void OnGui()
    {
        if (!PanelShown) return;
        if (Grimhold.styleManager is { } sm && sm.GetSkin(0) is { } skin) Engine.Gui.GUI.skin = skin;
        if (settings.Draw()) Menu?.OpenPreviousPanel();
    }
}
