using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Game.Tests.UI;

/// <summary>The canvas crafting page of a playing world: recipe rows, need rows, the craft button and its progress, by pointer.</summary>
public class CanvasCraftingTests
{
    sealed class Page : IDisposable
    {
        public readonly Runtime Rt = GameWorld.Playing("sandbox");
        public readonly CharacterInventory Inv;
        public readonly ItemCrafterManager Manager;
        public readonly GUICraftListLoader Loader;

        public Page()
        {
            Inv = Rt.In(() => Grimhold.playerManager!.playingCharacter!.inventory!);
            Manager = Rt.In(() => Grimhold.itemCraftManager!);
            Rt.In(() =>
            {
                GameSettings.Current.SetCanvasInventory(true);
                Inv.Items.Clear();
                Grimhold.Hud!.OpenPanelByName(CharacterHUDCanvas.Craft);
                MouseLock.MouseLocked = false;
            });
            Frame(2);
            Loader = Rt.In(() => SceneObject.FindFirst<GUICraftListLoader>()!);
        }

        RawInput Feed => Rt.GetModule<InputSystem>().Feed;
        public void Frame(int n = 1) { for (int i = 0; i < n; i++) Rt.Step(GameWorld.Frame); }

        public void Click(RectTransform target)
        {
            var at = Rt.In(() => target.ScreenRect.Center);
            Feed.MoveMouseTo(at);
            Frame();
            Feed.SetMouseButton(MouseButton.Left, true);
            Frame();
            Feed.SetMouseButton(MouseButton.Left, false);
            Frame(2);
        }

        public List<GameObject> Rows => Rt.In(() => Loader.Canvas!.gameObject.Transform.Children.Select(c => c.gameObject).ToList());
        public GUICrafting Expanded => Rt.In(() => Rows.Select(r => r.GetComponent<GUICrafting>()).Single(r => r != null)!);
        public List<GUIItemDataNeed> Needs => Rt.In(() => Rows.Select(r => r.GetComponent<GUIItemDataNeed>()).Where(n => n != null).ToList())!;
        public int Recipe(string result) => Rt.In(() => Manager.ItemCraftList.FindIndex(r => r.ItemResult?.ItemName == result));
        public void Give(string item, int num) => Rt.In(() =>
            Assert.True(Inv.AddItemByIndex(Grimhold.itemManager!.ItemsList.FindIndex(i => i.ItemName == item), num, -1)));
        public int Held(string item) => Rt.In(() => Inv.GetItemNum(Grimhold.itemManager!.ItemsList.First(i => i.ItemName == item)));
        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void A_recipe_is_crafted_through_the_page_with_its_need_rows_turning_green()
    {
        using var p = new Page();
        int recipes = p.Rt.In(() => p.Manager.ItemCraftList.Count);
        Assert.Equal(recipes, p.Rows.Count);
        Assert.All(p.Rows, r => Assert.NotNull(r.GetComponent<GUICraft>()));
        int door = p.Recipe("Wooden Door");
        Assert.Equal("Wooden Door", p.Rows[door].GetComponent<GUICraft>()!.NameText!.Text);

        // two of the three wood and no scrap: both rows red, no craft button
        p.Give("Wood", 2);
        p.Click(p.Rows[door].GetComponent<RectTransform>()!);
        Assert.Equal(door, p.Loader.IndexSelected);
        var needs = p.Needs;
        Assert.Equal(new[] { "Wood", "Scrap Metal" }, needs.Select(n => n.NameText!.Text));
        Assert.Equal(new[] { "X 3", "X 1" }, needs.Select(n => n.Num!.Text));
        Assert.All(needs, n => Assert.Equal(n.NotReady, n.Num!.Color));
        Assert.False(p.Rt.In(() => p.Expanded.CraftButton!.gameObject.ActiveSelf));

        // the rows follow the inventory while they show: one ready, then both
        p.Give("Wood", 1);
        p.Frame();
        Assert.Equal(("X 3 Ready", needs[0].Ready), (needs[0].Num!.Text, needs[0].Num!.Color));
        Assert.Equal(("X 1", needs[1].NotReady), (needs[1].Num!.Text, needs[1].Num!.Color));
        Assert.False(p.Rt.In(() => p.Expanded.CraftButton!.gameObject.ActiveSelf));
        p.Give("Scrap Metal", 1);
        p.Frame();
        Assert.All(needs, n => Assert.Equal(n.Ready, n.Num!.Color));
        Assert.True(p.Rt.In(() => p.Expanded.CraftButton!.gameObject.ActiveSelf));

        p.Click(p.Expanded.CraftButton!.GetComponent<RectTransform>()!);
        Assert.True(p.Manager.crafting);
        Assert.Same(p.Expanded.Crafter, p.Manager.ItemSelected);
        Assert.False(p.Rt.In(() => p.Expanded.CraftButton!.gameObject.ActiveSelf));
        var bar = p.Expanded.Process!;
        Assert.True(p.Rt.In(() => bar.gameObject.ActiveSelf));
        // the ingredients stay until the job completes
        Assert.Equal((3, 1), (p.Held("Wood"), p.Held("Scrap Metal")));

        // 4 seconds of crafting, 0.87 s in (the click's frames and 50 more): 3.13 s left, a little over a fifth done
        p.Frame(50);
        Assert.Equal("3 SEC.", bar.CustomText);
        Assert.InRange(bar.Value, 0.2f, 0.24f);
        Assert.InRange(p.Rt.In(() => bar.Bar!.Width), 0.2f * bar.BarBG!.Width, 0.24f * bar.BarBG.Width);

        Assert.True(p.Rt.StepUntil(() => !p.Manager.crafting, 4 * 60));
        Assert.Equal((0, 0, 1), (p.Held("Wood"), p.Held("Scrap Metal"), p.Held("Wooden Door")));
        p.Frame();
        Assert.False(p.Rt.In(() => bar.gameObject.ActiveSelf));
        Assert.All(needs, n => Assert.Equal(("X " + n.Need, n.NotReady), (n.Num!.Text, n.Num!.Color)));
    }
}
