/*
 * Loads the real sandbox level and checks the bodies on show in it: that they are present, move or
 * lie as intended, and can be seen from their own camera view. Sandbox builds the runtime, with
 * the view passed as a setting before the level loads, and Shown finds the bodies by the name of
 * their root object. The tests then step frames or ask the render world what the camera sees.
 */
using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Characters;
using Grimhold.Content.Levels;
using Grimhold.Content.Sandbox;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using static Grimhold.Game.Tests.Content.BodyFixture;

namespace Grimhold.Game.Tests.Content;

public class BodyShowcaseTests
{
    static Runtime Sandbox(string? view = null)
    {
        var settings = new Dictionary<string, string>();
        // Without a view the setting is left out altogether, which gives the level's plain camera.
        if (view != null) settings[LevelKit.ViewSetting] = view;
        var rt = new Runtime(new RuntimeOptions { Seed = 3, Settings = settings });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow(SandboxLevel.Name);
        rt.RunFrames(2, Frame);
        return rt;
    }

    /// <summary>
    /// The whole name must match, so asking for a living body does not return its dead one; a list,
    /// because a template may be shown more than once.
    /// </summary>
    static List<GameObject> Shown(Runtime rt, string template) =>
        rt.Scene.Roots.Where(r => r.Name == BodyShowcase.NamePrefix + template).ToList();

    [Fact]
    public void The_sandbox_shows_every_body_walking_and_a_dead_body_of_each_kind_lying()
    {
        using var rt = Sandbox();
        // One player row stands for the human dead; the zombie and the wolf have one each.
        var deadShown = new[] { PlayerBodies.Rows[0].DeadTemplate, CharacterBodies.ZombieDead, CharacterBodies.WolfDead };
        foreach (var template in LivingTemplates.Concat(deadShown)) Assert.NotEmpty(Shown(rt, template));
        var terrain = rt.Scene.FindAll<Terrain>().Single();

        var ranger = Shown(rt, "PlayerRanger").Single();
        var wolves = Shown(rt, CharacterBodies.Wolf);
        // Kept in the same order as the wolves, because the distances below pair the two lists by
        // index.
        var before = wolves.Select(w => w.Transform.Position).ToList();
        var stand = ranger.Transform.Position;
        var leg = Part(ranger, BodyParts.UpperLegLeft);
        var angles = new List<Quaternion>();
        for (int i = 0; i < 60; i++)
        {
            rt.RunFrames(1, Frame);
            angles.Add(leg.LocalRotation);
        }
        Assert.True(angles.Max(a => angles.Max(b => Quat.Angle(a, b))) > 30f); // walking in place
        Assert.True(Vector3.Distance(stand, ranger.Transform.Position) < 0.01f);
        // one wolf goes round its circle, on the ground
        var moved = wolves.Select((w, i) => Vector3.Distance(before[i], w.Transform.Position)).ToList();
        Assert.Contains(moved, d => d > 1f);
        foreach (var w in wolves)
            Assert.Equal(terrain.GetHeight(w.Transform.Position.X, w.Transform.Position.Z), w.Transform.Position.Y, 2);
        // Six more seconds, so a dead body that sinks or drifts off the ground has time to show
        // it.
        rt.RunFrames(6 * 60, Frame);
        foreach (var dead in deadShown.Select(t => Shown(rt, t).Single()))
        {
            var p = dead.Transform.Position;
            Assert.InRange(p.Y - terrain.GetHeight(p.X, p.Z), -0.3f, 0.3f);
        }
    }

    [Fact]
    public void The_bodies_view_puts_the_camera_before_them_and_an_unknown_view_is_logged()
    {
        using (var rt = Sandbox(BodyShowcase.ViewName))
        {
            using var _ = rt.Enter();
            var cam = Camera.Main!;
            var seen = new List<MeshRenderer>();
            RenderWorld.Current!.CollectVisible(cam, seen);
            foreach (var row in PlayerBodies.Rows)
            {
                var body = Shown(rt, row.Template).Single();
                // Every body has a head, so the hit must also belong to this one.
                Assert.Contains(seen, r => r.transform.IsChildOf(body.Transform) && r.gameObject.Name == BodyParts.Head);
                Assert.InRange(Vector3.Distance(cam.transform.Position, body.Transform.Position), 3f, 12f);
            }
            Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("no view"));
        }
        // Declared outside the runtimes so that the position outlives the first and can be
        // compared with the camera under the unknown view.
        Vector3 plain;
        using (var rt = Sandbox())
        using (rt.Enter()) plain = Camera.Main!.transform.Position;
        using (var rt = Sandbox("nowhere"))
        {
            Assert.True(rt.Log.Contains("no view \"nowhere\" (views: bodies)"));
            using var _ = rt.Enter();
            Assert.Equal(plain, Camera.Main!.transform.Position);
        }
    }
}
