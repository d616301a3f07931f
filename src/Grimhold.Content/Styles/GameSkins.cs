using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Styles;

/// <summary>The game's GUI skins: skin 0 is the look of every immediate-mode screen.</summary>
public static class GameSkins
{
    /// <summary>A fresh set per level: screens change styles in place, so levels never share one.</summary>
    public static GuiSkin[] Create()
    {
        var main = GuiSkin.CreateDefault();
        main.Name = "grimhold";
        var ember = new Color(0.55f, 0.22f, 0.12f, 0.92f);
        main.Button.Normal.Background = new Color(0.16f, 0.13f, 0.12f, 0.9f);
        main.Button.Hover.Background = ember;
        main.Button.Active.Background = new Color(0.35f, 0.12f, 0.06f, 1f);
        main.Button.FontSize = 20;
        main.Box.Normal.Background = new Color(0.06f, 0.05f, 0.05f, 0.8f);
        main.Label.Normal.TextColor = new Color(0.93f, 0.9f, 0.85f);
        return new[] { main };
    }
}
