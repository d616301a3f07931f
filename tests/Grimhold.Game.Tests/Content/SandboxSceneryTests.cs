using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Sandbox;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.Tests.Content;

public class SandboxSceneryTests
{
    [Fact]
    public void Sandbox_level_shows_its_scene_headless_and_the_canvas_button_counts_clicks()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow("sandbox");
        rt.RunFrames(2);
        using var _ = rt.Enter();

        var world = RenderWorld.Current!;
        var cam = Camera.Main!;
        var terrain = Assert.Single(world.Terrains);
        Assert.True(terrain.Trees.Count > 100);
        var seen = new List<MeshRenderer>();
        world.CollectVisible(cam, seen);
        Assert.Contains(seen, r => r.gameObject.Name == "Left Arm"); // figures have limbs, and the camera sees them
        // the camera looks over ground towards the horizon: the bottom of the screen hits terrain, the top does not
        var down = cam.ScreenPointToRay(new Vector2(640, 5));
        var up = cam.ScreenPointToRay(new Vector2(640, 715));
        Assert.True(down.Direction.Y < 0 && up.Direction.Y > 0);

        var gui = rt.GetModule<GuiSystem>().DrawList;
        var title = gui.FindText(SandboxGui.Title);
        Assert.NotNull(title);
        Assert.Equal(SandboxGui.TitleBox, title.Value.Rect);
        Assert.True(gui.IndexOfText(SandboxGui.Title) > gui.IndexOfText(SandboxGui.ButtonText)); // the immediate GUI draws over the canvas

        var feed = rt.GetModule<InputSystem>().Feed;
        var counter = SceneObject.FindFirst<SandboxGui>()!;
        feed.MoveMouseTo(SandboxGui.ButtonBox.Center);
        feed.SetMouseButton(MouseButton.Left, true);
        rt.Step(1 / 60f);
        feed.SetMouseButton(MouseButton.Left, false);
        rt.Step(1 / 60f);
        Assert.Equal(1, counter.Clicks);
        // pressed on the button, released beside it: no click
        feed.SetMouseButton(MouseButton.Left, true);
        rt.Step(1 / 60f);
        feed.MoveMouseTo(new Vector2(600, 400));
        feed.SetMouseButton(MouseButton.Left, false);
        rt.Step(1 / 60f);
        Assert.Equal(1, counter.Clicks);
        Assert.True(rt.Log.Contains("sandbox button pressed (1)"));
    }
}
