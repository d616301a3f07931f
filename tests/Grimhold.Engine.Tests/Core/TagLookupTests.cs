/*
 * Checks the scene's tag look-up against a plain recursive walk of the same scene. Each theory
 * case starts from the same four objects, makes the one change its string names, then compares
 * both answers for Enemy, Player and null. The comparison is by object name, so the objects in a
 * case need distinct names for a wrong or doubled entry to show. A separate fact covers an object
 * whose tag is set after its destruction.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

/// <summary>
/// Tag look-ups read a list the scene keeps as objects join, leave and change tags. Each case
/// changes the scene in one way and the look-up must name exactly what a walk of the live scene finds.
/// </summary>
public class TagLookupTests
{
    const string Enemy = "Enemy", Player = "Player";

    // the answer the look-up stands for: every active live object with the tag
    static List<string> Walk(Scene scene, string tag)
    {
        var found = new List<string>();
        // Goes down into inactive objects too; they are left out by ActiveInHierarchy, which
        // already counts the state of their parents.
        void Visit(GameObject o)
        {
            if (o.Tag == tag && o.ActiveInHierarchy) found.Add(o.Name);
            foreach (var c in o.Transform.Children) Visit(c.gameObject);
        }
        foreach (var r in scene.Roots) Visit(r);
        return found;
    }

    static List<string> Looked(Scene scene, string tag)
    {
        // The list starts with a stray object, so a look-up that appended instead of replacing the
        // contents would return "left over" and fail.
        var into = new List<GameObject> { new("left over") };
        scene.FindByTag(tag, into);
        return into.Select(o => o.Name).ToList();
    }

    static GameObject Tagged(string name, string tag) => new(name) { Tag = tag };

    public static TheoryData<string> Cases => new()
    {
        "retagged while live", "retagged before joining", "tag set back", "destroyed at once", "destroyed at the end of the frame",
        "child of a destroyed root", "under an inactive parent", "parent reactivated", "detached and never added",
        "joined by parenting under a live object", "copied from a template", "many removed", "null tag",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_look_up_names_exactly_what_a_walk_of_the_live_scene_finds(string change)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        var scene = rt.Scene;
        using var entered = rt.Enter();
        var a = scene.Add(Tagged("a", Enemy));
        var b = scene.Add(Tagged("b", Enemy));
        var holder = scene.Add(new GameObject("holder"));
        var limb = Tagged("limb", Enemy);
        limb.Transform.SetParent(holder.Transform);
        // Fixes the starting point before any change: limb joined only by being parented under a
        // holder already in the scene, and holder itself has no Enemy tag.
        Assert.Equal(new[] { "a", "b", "limb" }, Looked(scene, Enemy));

        switch (change)
        {
            case "retagged while live": a.Tag = Player; break;
            case "retagged before joining":
                var late = Tagged("late", Player);
                late.Tag = Enemy;
                scene.Add(late);
                break;
            // Leaving the tag and coming back must give one entry; a stale one would list "a"
            // twice.
            case "tag set back": a.Tag = Player; a.Tag = Enemy; break;
            case "destroyed at once": SceneObject.DestroyImmediate(b); break;
            case "destroyed at the end of the frame":
                SceneObject.Destroy(b);
                Assert.Contains("b", Looked(scene, Enemy)); // still live until the delayed removals
                rt.Step(0.02f);
                break;
            case "child of a destroyed root": SceneObject.DestroyImmediate(holder); break;
            case "under an inactive parent": holder.SetActive(false); break;
            case "parent reactivated": holder.SetActive(false); holder.SetActive(true); break;
            case "detached and never added": Tagged("loose", Enemy).Transform.LocalPosition = Vec.Up; break;
            case "joined by parenting under a live object":
                var tree = new GameObject("tree");
                Tagged("leaf", Enemy).Transform.SetParent(tree.Transform);
                tree.Transform.SetParent(holder.Transform);
                break;
            // The template is never added to the scene. Renaming the result lets the copy be told
            // from it.
            case "copied from a template":
                var template = Tagged("template", Enemy);
                Tagged("template part", Enemy).Transform.SetParent(template.Transform);
                SceneObject.Instantiate(template).Name = "copy";
                break;
            // Removes the 150 even-numbered objects of 300, then moves n1 to Player. Enemy should
            // keep 149 of them plus a, b and limb, 152 in all.
            case "many removed":
                var made = Enumerable.Range(0, 300).Select(i => scene.Add(Tagged("n" + i, Enemy))).ToList();
                for (int i = 0; i < made.Count; i += 2) SceneObject.DestroyImmediate(made[i]);
                made[1].Tag = Player;
                break;
            case "null tag": b.Tag = null!; break;
        }

        // Null is looked up like the other tags. Sorting both sides leaves the order of the
        // results out of the test, while duplicates still count.
        foreach (var tag in new[] { Enemy, Player, null! })
            Assert.Equal(Walk(scene, tag).OrderBy(n => n), Looked(scene, tag).OrderBy(n => n));
    }

    [Fact]
    public void A_destroyed_object_retagged_afterwards_stays_out()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        using var entered = rt.Enter();
        var a = rt.Scene.Add(Tagged("a", Enemy));
        SceneObject.DestroyImmediate(a);
        // The tag setter must not list an object that is no longer in the scene, under either the
        // old tag or the new one.
        a.Tag = Player;
        Assert.Empty(Looked(rt.Scene, Enemy));
        Assert.Empty(Looked(rt.Scene, Player));
        Assert.Equal(0, rt.Scene.CountTagged(Player));
    }
}
