/*
 * Loads the sandbox level, or a small level holding just its scenery, into a Runtime and checks
 * what the camera sees and what the GUI draws and counts. The Sandbox helper returns a runtime
 * that has already run two frames. The tests then hold rt.Enter() open, so static lookups such as
 * Camera.Main and RenderWorld.Current answer for that runtime. Input goes in through the
 * InputSystem feed and takes effect on the next Step.
 */
using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Levels;
using Grimhold.Content.Sandbox;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Content;

public class SandboxSceneryTests
{
    /// <summary>
    /// Settings go in with the options, before the content is installed and the level built, and
    /// null means an empty set. The caller owns the runtime and must dispose it.
    /// </summary>
    static Runtime Sandbox(Dictionary<string, string>? settings = null)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 3, Settings = settings ?? new() });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow("sandbox");
        rt.RunFrames(2);
        return rt;
    }

    [Fact]
    public void Sandbox_level_is_seen_through_its_spectator_camera_without_the_demo_title()
    {
        using var rt = Sandbox();
        using var _ = rt.Enter();

        var world = RenderWorld.Current!;
        var cam = Camera.Main!;
        Assert.NotNull(cam.GetComponent<SpectreCamera>());
        Assert.Same(cam, Assert.Single(Camera.AllCameras)); // the demo's camera is gone
        var terrain = Assert.Single(world.Terrains);
        Assert.True(terrain.Trees.Count > 100);
        var seen = new List<MeshRenderer>();
        world.CollectVisible(cam, seen);
        Assert.Contains(seen, r => r.gameObject.Name == "Left Arm"); // figures have limbs, and the camera sees them
        // the camera looks over ground towards the horizon: the bottom of the screen hits terrain, the top does not
        var down = cam.ScreenPointToRay(new Vector2(640, 5));
        // Screen y grows upwards here, so y = 5 gives the ray that falls and y = 715 the one that
        // rises.
        var up = cam.ScreenPointToRay(new Vector2(640, 715));
        Assert.True(down.Direction.Y < 0 && up.Direction.Y > 0);

        var gui = rt.GetModule<GuiSystem>().DrawList;
        Assert.Null(gui.FindText(SandboxGui.Title));
        Assert.Null(gui.FindText(SandboxGui.ButtonText));
        Assert.Null(SceneObject.FindFirst<SandboxGui>());
    }

    [Fact]
    public void The_bodies_view_puts_the_spectator_camera_in_front_of_the_bodies()
    {
        using var plain = Sandbox();
        using var rt = Sandbox(new() { [LevelKit.ViewSetting] = BodyShowcase.ViewName });
        // Two runtimes are alive at once. The default camera position is read through plain.In
        // before rt is entered, so that each Camera.Main comes from its own runtime.
        var before = plain.In(() => Camera.Main!.transform.Position);
        using var _ = rt.Enter();
        var cam = Camera.Main!;
        Assert.NotNull(cam.GetComponent<SpectreCamera>());
        Assert.True(Vector3.Distance(before, cam.transform.Position) > 5f, $"camera still at {cam.transform.Position}");
        var seen = new List<MeshRenderer>();
        RenderWorld.Current!.CollectVisible(cam, seen);
        Assert.Contains(seen, r => HasAncestor(r.gameObject, BodyShowcase.NamePrefix));
    }

    /// <summary>
    /// Starts at the object itself and climbs to the root, so a limb deep inside a figure counts
    /// when a parent carries the prefix.
    /// </summary>
    static bool HasAncestor(GameObject go, string prefix)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.gameObject.Name.StartsWith(prefix)) return true;
        return false;
    }

    [Fact]
    public void The_render_benchs_scene_shows_its_title_and_the_canvas_button_counts_clicks()
    {
        // GrimholdContent is not installed here; the level is the bare result of
        // SandboxScenery.Build, which still has the SandboxGui that the sandbox level lacks.
        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        rt.Levels.Register("scenery", b => SandboxScenery.Build(b, new SandboxOptions { TerrainResolution = 64, Trees = 20, Figures = 2 }));
        rt.LoadLevelNow("scenery");
        rt.RunFrames(2);
        using var _ = rt.Enter();

        var gui = rt.GetModule<GuiSystem>().DrawList;
        var title = gui.FindText(SandboxGui.Title);
        Assert.NotNull(title);
        Assert.Equal(SandboxGui.TitleBox, title.Value.Rect);
        Assert.True(gui.IndexOfText(SandboxGui.Title) > gui.IndexOfText(SandboxGui.ButtonText)); // the immediate GUI draws over the canvas

        var feed = rt.GetModule<InputSystem>().Feed;
        var counter = SceneObject.FindFirst<SandboxGui>()!;
        feed.MoveMouseTo(SandboxGui.ButtonBox.Center);
        // Press and release get a step each, so the button is seen down on one frame and up on the
        // next.
        feed.SetMouseButton(MouseButton.Left, true);
        rt.Step(1 / 60f);
        feed.SetMouseButton(MouseButton.Left, false);
        rt.Step(1 / 60f);
        Assert.Equal(1, counter.Clicks);
        // pressed on the button, released beside it: no click
        feed.SetMouseButton(MouseButton.Left, true);
        rt.Step(1 / 60f);
        // The move and the release reach the same step, so the pointer is already off the button
        // when it comes up and the count stays at 1.
        feed.MoveMouseTo(new Vector2(600, 400));
        feed.SetMouseButton(MouseButton.Left, false);
        rt.Step(1 / 60f);
        Assert.Equal(1, counter.Clicks);
        Assert.True(rt.Log.Contains("sandbox button pressed (1)"));
    }
}
