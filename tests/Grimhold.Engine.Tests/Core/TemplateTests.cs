/*
 * Tests what SceneObject.Instantiate makes of an object tree and its components. BuildTemplate
 * makes a root, arm and hand with two Links components that refer to each other, to their own tree
 * and to an object outside it. One test copies that tree from the template registry, the other
 * copies an object already live in the scene and reads its lifecycle from a Recorder's list.
 */
using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Carries references directly, in a list, in an array and inside a struct, next to plain
    /// values, a private field and one marked as not copied, so a single copy exercises all these
    /// shapes.
    /// </summary>
    public sealed class Links : Behaviour
    {
        public GameObject? Inside;
        public Transform? InsideTransform;
        public Links? Sibling;
        public GameObject? Outside;
        public List<Transform> Parts = new();
        public Transform[] PartsArray = Array.Empty<Transform>();
        public int Number;
        public string Text = "";
        public Slot Pair;
        private int hidden;
        [NotCopied] public int Skipped = 7;

        public int Hidden { get => hidden; set => hidden = value; }
    }

    public struct Slot
    {
        public Transform? Where;
        public int Count;
    }

    static GameObject BuildTemplate(GameObject outside)
    {
        var root = new GameObject("root") { Tag = "Player", Layer = 3 };
        var arm = root.AddChild("arm", new Vector3(1, 0, 0));
        var hand = arm.AddChild("hand", new Vector3(0, -1, 0));
        // Skipped is set to 1 here, so the 7 expected in the copy can only come from the field's
        // own initializer.
        var a = root.AddComponent(new Links { Number = 5, Text = "hi", Outside = outside, Hidden = 9, Skipped = 1 });
        var b = hand.AddComponent(new Links());
        a.Inside = hand;
        a.InsideTransform = arm.Transform;
        a.Sibling = b;
        a.Parts.Add(arm.Transform);
        // One list holds both an inside and an outside reference, so repointing has to be decided
        // element by element.
        a.Parts.Add(outside.Transform);
        a.PartsArray = new[] { hand.Transform };
        a.Pair = new Slot { Where = hand.Transform, Count = 2 };
        // Closes a cycle between the two components; in the copy each must point to the other's
        // copy.
        b.Sibling = a;
        return root;
    }

    [Fact]
    public void Copy_repoints_inside_references_and_keeps_outside_ones()
    {
        using var rt = TestRuntime.New();
        var outside = rt.Spawn("world");
        var template = BuildTemplate(outside);
        rt.Templates.Register("thing", template);

        GameObject copy;
        using (rt.Enter()) copy = SceneObject.Instantiate(rt.Templates.Get("thing")!, new Vector3(10, 0, 0), Quaternion.Identity);

        var a = copy.GetComponent<Links>()!;
        var hand = copy.Transform.Find("arm/hand")!;
        var b = hand.gameObject.GetComponent<Links>()!;
        Assert.NotSame(template.GetComponent<Links>(), a);
        Assert.Same(hand.gameObject, a.Inside);
        Assert.Same(copy.Transform.Find("arm"), a.InsideTransform);
        Assert.Same(b, a.Sibling);
        Assert.Same(a, b.Sibling);
        Assert.Same(outside, a.Outside);
        Assert.Equal(new[] { copy.Transform.Find("arm")!, outside.Transform }, a.Parts);
        Assert.NotSame(template.GetComponent<Links>()!.Parts, a.Parts);
        Assert.Same(hand, a.PartsArray[0]);
        Assert.Same(hand, a.Pair.Where);
        Assert.Equal(2, a.Pair.Count);
        Assert.Equal((5, "hi", 9, 7), (a.Number, a.Text, a.Hidden, a.Skipped));
        Assert.Equal(("Player", 3), (copy.Tag, copy.Layer));
        // The local offsets add up under the new root position: 10 + 1 on X from the arm, -1 on Y
        // from the hand.
        Assert.Equal(new Vector3(11, -1, 0), hand.Position);

        // the template stayed detached and untouched
        Assert.Null(template.Scene);
        Assert.Same(template.Transform.Find("arm/hand")!.gameObject, template.GetComponent<Links>()!.Inside);
        Assert.True(copy.IsLive);
    }

    [Fact]
    public void Copying_a_live_object_keeps_its_world_pose_and_gets_fresh_lifecycle()
    {
        using var rt = TestRuntime.New();
        var journal = new List<string>();
        GameObject live;
        using (rt.Enter())
        {
            live = new GameObject("live");
            live.Transform.Position = new Vector3(1, 2, 3);
            live.AddComponent(new Recorder { Journal = journal, Label = "r" });
            rt.Scene.Add(live);
        }
        rt.Step(0.01f);
        // The copy's list starts from the original's contents, so clearing it here leaves only the
        // copy's own events to be seen below.
        journal.Clear();
        GameObject copy;
        using (rt.Enter()) copy = SceneObject.Instantiate(live);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var rec = copy.GetComponent<Recorder>()!;
        Assert.NotSame(journal, rec.Journal); // lists are copied, not shared
        Assert.Empty(journal);
        // No step follows the copying, so both events must have been written during Instantiate.
        Assert.Equal(new[] { "r.create", "r.enable" }, rec.Journal);
    }
}
