/*
 * Builds a small canvas by hand, lets GUILevelPresetsLoader fill it, then follows one choice
 * through to the store and the page manager. The scene is put together inside one rt.In call,
 * which hands out the loader and the manager; one stepped frame later the selectors are read back
 * as children of the list.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Game.Tests.UI;

/// <summary>The canvas level list: one selector per preset, stacked, and a choice stored and backed out of.</summary>
public class LevelPresetTests
{
    [Fact]
    public void Three_presets_stack_and_a_choice_is_stored_and_returns_to_the_previous_page()
    {
        using var rt = GameWorld.Booted();
        var (loader, menu) = rt.In(() =>
        {
            var root = new GameObject("menu canvas");
            root.AddComponent<Engine.UI.Canvas>();
            root.AddComponent<RectTransform>();
            var list = root.AddChild("list");
            var listRect = list.AddComponent(new RectTransform { SizeDelta = new Vector2(300, 0) });
            var pageA = root.AddChild("Main").AddComponent<PanelInstance>();
            var pageB = root.AddChild("Levels").AddComponent<PanelInstance>();
            var manager = root.AddComponent(new PanelsManager { Pages = new PanelInstance?[] { pageA, pageB } });
            // The template stays outside the scene and is handed over only as LevelPrefab, so the
            // list's children are just the selectors made from it.
            var template = new GameObject("selector");
            template.AddComponent(new RectTransform { SizeDelta = new Vector2(280, 100) });
            var name = template.AddChild("name").AddComponent<TextLabel>();
            template.AddComponent(new GUILevelPresetSelector { NameText = name });
            var l = root.AddComponent(new GUILevelPresetsLoader
            {
                Canvas = listRect,
                LevelPrefab = template.GetComponent<RectTransform>(),
                Menu = manager,
                Presets = { new("Zombie Land", "", "zombieland"), new("Sandbox", "", "sandbox"), new("Arena", "", "deathmatch") },
            });
            rt.Scene.Add(root);
            return (l, manager);
        });
        rt.Step(GameWorld.Frame);
        // The order matters: "Main" has to be opened first to be the previous page that a choice
        // made on "Levels" goes back to.
        rt.In(() => { menu.OpenPanelByName("Main"); menu.OpenPanelByName("Levels"); });

        var selectors = rt.In(() => loader.Canvas!.gameObject.Transform.Children.Select(c => c.gameObject.GetComponent<GUILevelPresetSelector>()!).ToList());
        // Selectors are 100 high and sit 105 apart, which leaves a gap of 5.
        Assert.Equal(new[] { 0f, -105f, -210f }, rt.In(() => selectors.Select(s => s.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToArray()));
        // The list grows from height 0 to 3 x 105 = 315, so the last gap counts too.
        Assert.Equal(315f, loader.Canvas!.SizeDelta.Y);
        // Each selector must write to its own label, since one shared label could hold a single
        // name only.
        Assert.Equal("Sandbox", selectors[1].NameText!.Text);

        rt.In(() => selectors[2].Select());
        Assert.Equal("deathmatch", rt.In(() => Store.GetString(GUILevelPresetSelector.StartSceneKey, "")));
        Assert.Equal("Main", rt.In(() => menu.currentPanel!.gameObject.Name));
        Assert.True(rt.In(() => menu.IsPanelOpened("Main")));
        Assert.False(rt.In(() => menu.IsPanelOpened("Levels")));
    }
}
