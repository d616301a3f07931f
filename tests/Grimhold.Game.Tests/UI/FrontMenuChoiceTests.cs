/*
 * Boots a world for each test and checks which of two front menus is live, reading the MainMenu
 * component's Enabled flag together with the active state of the canvas root. MenuDriver clicks by
 * drawn label and CanvasMenuDriver reads the open panel, both over the same runtime. The tests
 * flip GameSettings.Current.CanvasInventory by clicks or by a direct call, let frames pass, then
 * check that one menu gave way to the other and on which page it opened.
 */
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.Tests.UI;

/// <summary>Which front menu the menu level shows: the immediate-mode one by default, the canvas one with the canvas interface, switched from either settings page.</summary>
public class FrontMenuChoiceTests
{
    /// <summary>
    /// Both flags are read in one call, so the pair describes the same moment. Comparing the pair
    /// also catches both menus showing at once, or neither.
    /// </summary>
    static (bool Immediate, bool Canvas) Showing(Runtime rt) => rt.In(() =>
        (SceneObject.FindFirst<MainMenu>()!.Enabled, SceneObject.FindFirst<FrontMenuChoice>()!.CanvasRoot!.ActiveSelf));

    [Fact]
    public void A_fresh_install_shows_the_immediate_menu_and_the_canvas_one_stays_shut()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Settle();
        Assert.Equal((true, false), Showing(rt));
        Assert.True(menu.Shows("Single Player") && menu.Shows("Zombie Land"), menu.Texts);
        Assert.False(rt.In(() => GameSettings.Current.CanvasInventory));
    }

    [Fact]
    public void The_setting_switches_menus_from_either_settings_page_and_lands_on_the_other_ones()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Settings");
        menu.Click("  Windows");
        menu.Settle();
        Assert.True(rt.In(() => GameSettings.Current.CanvasInventory));
        Assert.Equal((false, true), Showing(rt));
        var canvas = new CanvasMenuDriver(rt);
        Assert.Equal("Settings", canvas.Panel);
        // the canvas menu's settings page is the same page, with the toggle the other way
        Assert.True(menu.Shows("  Panels and grid"), menu.Texts);
        // The immediate menu shows this label on its front page, so its absence here means that
        // menu is not still drawing behind the canvas one.
        Assert.False(menu.Shows("Zombie Land"));

        menu.Click("Back");
        Assert.Equal(MainMenuManager.MainPanel, canvas.Panel);
        canvas.Click("Settings");
        menu.Click("  Panels and grid");
        menu.Settle();
        Assert.Equal((true, false), Showing(rt));
        Assert.Equal(MainMenu.SettingsPage, menu.Page);
        Assert.False(rt.In(() => GameSettings.Current.CanvasInventory));
        menu.Click("Back");
        Assert.Equal(MainMenu.MainPage, menu.Page);
    }

    [Fact]
    public void A_change_made_elsewhere_opens_the_other_menu_at_its_front_page()
    {
        using var rt = GameWorld.Booted();
        var canvas = new CanvasMenuDriver(rt);
        // The setting changes with no settings page open, so the canvas menu must land on its main
        // panel, not on Settings as it does after a click.
        rt.In(() => GameSettings.Current.SetCanvasInventory(true));
        canvas.Frames(2);
        Assert.Equal((false, true), Showing(rt));
        Assert.Equal(MainMenuManager.MainPanel, canvas.Panel);
    }
}
