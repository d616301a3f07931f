using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.Ads;

/// <summary>
/// The promotion banner at the foot of the screen and its two buttons: one opens the promoted
/// app's store page, the other hides the banner. It draws while its object (<see cref="cs"/>) is shown
/// and the menu is on its front page.
/// </summary>
public sealed class BannerView : Behaviour
{
    public string adsAppBundle = AdSettings.DefaultBundle;
    public GameObject? cs;
    /// <summary>The menu whose front page the banner sits on; its other pages have buttons in that corner.</summary>
    public UI.Immediate.MainMenu? Menu;
    public string Headline = "GRIMHOLD on the store";
    public string Line = "Rate it and tell your friends: the night is easier with company.";

    GuiStyle? back, strip, title, line, open, close;

    /// <summary>The banner's rectangle: the top right corner, clear of the menu's pages and the level selector.</summary>
    public static Rect Area => new(Screen.Width - 572, 12, 560, 84);

    public void Button_Close() => cs?.SetActive(false);

    public void URL_Button()
    {
        App.OpenUrl(AdSettings.StoreUrl(AdSettings.Bundle(adsAppBundle)));
        cs?.SetActive(false);
    }

    public override void OnGui()
    {
        if (Menu != null && !Menu.IsDestroyed && Menu.PageState != UI.Immediate.MainMenu.MainPage) return;
        Styles(Grimhold.styleManager?.GetSkin(0) ?? GUI.skin);
        var r = Area;
        GUI.Box(r, "", back!);
        GUI.Box(new Rect(r.X, r.Y, 6, r.Height), "", strip!);
        GUI.Label(new Rect(r.X + 20, r.Y + 8, 330, 32), Headline, title!);
        GUI.Label(new Rect(r.X + 20, r.Y + 40, 330, 40), Line, line!);
        if (GUI.Button(new Rect(r.XMax - 204, r.Y + 18, 140, 48), "Open store", open!)) URL_Button();
        if (GUI.Button(new Rect(r.XMax - 56, r.Y + 18, 44, 48), "X", close!)) Button_Close();
    }

    void Styles(GuiSkin skin)
    {
        if (back != null) return;
        back = new GuiStyle("banner");
        back.Normal.Background = new Color(0.07f, 0.055f, 0.05f, 0.94f);
        strip = new GuiStyle("banner-strip");
        strip.Normal.Background = new Color(0.55f, 0.22f, 0.12f, 1f);
        title = skin.Label.Clone();
        title.FontSize = 22;
        title.Alignment = TextAnchor.MiddleLeft;
        title.Normal.TextColor = new Color(0.95f, 0.72f, 0.3f);
        title.RichText = false;
        line = title.Clone();
        line.FontSize = 15;
        line.WordWrap = true;
        line.Normal.TextColor = new Color(0.75f, 0.7f, 0.66f);
        open = skin.Button.Clone();
        open.FontSize = 18;
        open.Normal.Background = new Color(0.55f, 0.22f, 0.12f, 1f);
        open.Hover.Background = new Color(0.7f, 0.3f, 0.15f, 1f);
        open.Normal.TextColor = open.Hover.TextColor = Color.White;
        close = skin.Button.Clone();
        close.FontSize = 18;
    }
}
