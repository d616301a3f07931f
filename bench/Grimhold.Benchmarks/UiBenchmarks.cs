/*
 * Compares the frame cost of three kinds of screen content with that of an empty runtime. Setup
 * builds four separate runtimes, so no scene adds to another's time, and each benchmark only steps
 * its own by a sixtieth of a second. The three builders follow one pattern: enter the runtime,
 * fill the scene, step once and hand the runtime back. Cleanup disposes all four.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;

namespace Grimhold.Benchmarks;

/// <summary>Cost of a frame of screen UI: an immediate-mode list screen, a canvas inventory, and many animators.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    Runtime gui = null!, canvas = null!, anim = null!, bare = null!;

    /// <summary>A scoreboard-like screen: a box, a scroll view of 100 coloured rows with three labels each, and 20 buttons.</summary>
    public sealed class ListScreen : Behaviour
    {
        /// <summary>
        /// Kept between frames because BeginScrollView takes the old position and returns the new
        /// one.
        /// </summary>
        Vector2 scroll;
        public override void OnGui()
        {
            GUI.Box(new Rect(405, 175, 470, 370), "");
            GUI.BeginGroup(new Rect(415, 185, 450, 350));
            // The content is 100 × 35 = 3500 high in a view of 350, so about ten rows fit in view
            // at a time, yet the loop issues the labels of all 100.
            scroll = GUI.BeginScrollView(new Rect(0, 0, 450, 350), scroll, new Rect(0, 0, 430, 100 * 35));
            for (int i = 0; i < 100; i++)
            {
                GUI.Label(new Rect(20, i * 35, 200, 30), "<color=lime>Player " + i + "</color>");
                GUI.Label(new Rect(250, i * 35, 50, 30), "12");
                GUI.Label(new Rect(360, i * 35, 30, 30), "3");
            }
            GUI.EndScrollView();
            GUI.EndGroup();
            // Issued after EndGroup, so these positions are no longer relative to the group. The
            // last button starts at 10 + 19 × 30 = 580 and ends at 606. Clicks are ignored.
            for (int i = 0; i < 20; i++) GUI.Button(new Rect(10, 10 + i * 30, 120, 26), "Button " + i);
        }
    }

    static Runtime Screen()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // Leaving the method ends only this scope; the runtime itself stays alive for the caller,
        // which must dispose it.
        using var _ = rt.Enter();
        var go = new GameObject("screen");
        go.AddComponent<ListScreen>();
        rt.Scene.Add(go);
        rt.GetModule<InputSystem>().Feed.MoveMouseTo(new Vector2(500, 300));
        // The first frame runs here, so one-time start work such as OnStart stays out of the
        // measured frames.
        rt.Step(1f / 60f);
        return rt;
    }

    /// <summary>A canvas with a 10 × 10 grid of slots (image, icon, count text) and a hovering pointer.</summary>
    static Runtime Inventory()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        using var _ = rt.Enter();
        var root = new GameObject("hud");
        root.AddComponent<Canvas>();
        var grid = root.AddChild("grid");
        var g = grid.AddComponent<RectTransform>();
        g.AnchorTopLeft();
        g.SizeDelta = new Vector2(700, 700);
        // Ten columns need 10 × 64 + 9 × 4 = 676, which fits the 700 given to the grid; larger
        // cells or gaps need a larger SizeDelta.
        grid.AddComponent(new GridLayout { CellSize = new Vector2(64, 64), Spacing = new Vector2(4, 4), ColumnCount = 10 });
        // One texture is shared by all 100 icons.
        var icon = Texture.Solid("icon", Color.Orange);
        for (int i = 0; i < 100; i++)
        {
            var slot = grid.AddChild("slot" + i);
            slot.AddComponent<RectTransform>();
            slot.AddComponent(new Image { Color = new Color(0, 0, 0, 0.5f) });
            slot.AddComponent<Button>();
            var pic = slot.AddChild("icon");
            pic.AddComponent<RectTransform>().Stretch();
            pic.AddComponent(new Image { Texture = icon });
            var num = slot.AddChild("num");
            num.AddComponent<RectTransform>().Stretch();
            // Counts cycle from 1 to 7, so slot 6 shows 7 and slot 7 shows 1 again. RaycastTarget
            // is off so that the label, stretched over the whole slot, does not take the pointer
            // from what lies beneath.
            num.AddComponent(new TextLabel { Text = (i % 7 + 1).ToString(), Alignment = TextAnchor.LowerRight, RaycastTarget = false });
        }
        rt.Scene.Add(root);
        rt.GetModule<InputSystem>().Feed.MoveMouseTo(new Vector2(200, 200));
        rt.Step(1f / 60f);
        return rt;
    }

    /// <summary>500 characters' animators, each looping a walk with a footstep event and a posed arm.</summary>
    static Runtime Animators()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        using var _ = rt.Enter();
        // The first and last keys are equal, so the loop closes without a jump; the arm is
        // furthest out at 0.5, the same time as the footstep event.
        var clip = new AnimationClip("walk", 1f).Rotation("Arm", 0, Quaternion.Identity).Rotation("Arm", 0.5f, Quat.Euler(40, 0, 0)).Rotation("Arm", 1, Quaternion.Identity);
        var c = new AnimationController("body");
        c.Int("LowerState").Trigger("Shoot");
        c.AddState("Walk", 1, loop: true, clip: clip).Event(0.5f, "FootStep");
        c.AddState("Shoot", 0.3f).Event(0.2f, "OnAction");
        // Nothing in this class sets the Shoot trigger, so the measured frames are of walking,
        // with this transition defined but not taken.
        c.AddTransition(null, "Shoot").When("Shoot", AnimationConditionMode.If);
        c.AddTransition("Shoot", "Walk", 0.1f, hasExitTime: true);
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("c" + i);
            // The name matches the one in the clip's Rotation keys; change both together or the
            // clip has no arm to pose.
            go.AddChild("Arm");
            // All 500 animators share one controller and clip, so only the playback state is per
            // character.
            go.AddComponent(new Animator { Controller = c });
            rt.Scene.Add(go);
        }
        rt.Step(1f / 60f);
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        gui = Screen();
        canvas = Inventory();
        anim = Animators();
        bare = new Runtime(new RuntimeOptions { Seed = 1 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        gui.Dispose();
        canvas.Dispose();
        anim.Dispose();
        bare.Dispose();
    }

    /// <summary>
    /// As the baseline, this is what BenchmarkDotNet reports the other results as ratios of; their
    /// times include this bare frame cost too.
    /// </summary>
    [Benchmark(Baseline = true, Description = "frame, nothing in it")]
    public void Bare() => bare.Step(1f / 60f);

    /// <summary>
    /// The 320 controls are 100 rows × 3 labels plus 20 buttons; the box, group and scroll view are
    /// not counted.
    /// </summary>
    [Benchmark(Description = "frame, GUI list screen (320 controls)")]
    public void ImmediateScreen() => gui.Step(1f / 60f);

    [Benchmark(Description = "frame, canvas grid of 100 slots")]
    public void CanvasGrid() => canvas.Step(1f / 60f);

    [Benchmark(Description = "frame, 500 animators")]
    public void ManyAnimators() => anim.Step(1f / 60f);
}
