/*
 * Checks that a downward ray finds a box collider at its present place after its object, a parent
 * or the box itself changes. Each case builds a three-level hierarchy, queries it once at the
 * start, applies one named change, then casts at the expected new place. Where the change left the
 * old place empty, a last ray there must not find the box. The first query matters, since it makes
 * the physics side take in the starting pose that the change then outdates. Every case runs for an
 * ordinary and a query-only box.
 */
using System.Numerics;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

/// <summary>
/// Queries bring up to date only the colliders that were queued by a move or a change. A collider
/// two levels under what moved, moved again before anyone looked, seen past by a query blind to its
/// layer, grown in place or switched back on must still be found where it is now, and not where it was.
/// </summary>
public class MovedColliderTests
{
    /// <summary>
    /// Only the hand is put on this layer, so the mask ~(1 &lt;&lt; 8) hides the box from a query.
    /// </summary>
    const int HandLayer = 8;
    static readonly Vector3 Start = new(0f, 0f, 3f);

    sealed class Body
    {
        public GameObject Root = null!, Arm = null!, Hand = null!;
        public BoxCollider Box = null!;
    }

    // root at the origin, arm 2 ahead of it, the hand's box 1 further ahead: the box starts at (0, 0, 3)
    static Body Make(PhysicsScene s, bool queryOnly)
    {
        var b = new Body { Root = new GameObject("root") };
        b.Arm = b.Root.AddChild("arm", new Vector3(0f, 0f, 2f));
        b.Hand = b.Arm.AddChild("hand", new Vector3(0f, 0f, 1f));
        b.Hand.Layer = HandLayer;
        b.Box = b.Hand.AddComponent(new BoxCollider { Size = Vector3.One, QueryOnly = queryOnly });
        s.Rt.Scene.Add(b.Root);
        return b;
    }

    /// <summary>
    /// The ray starts 10 above the place and must meet this very box at its top face, half a unit
    /// up. For (-7, 1, 3) it starts at y 11 and must hit at y 1.5, so a box with the right x and z
    /// but an old height fails.
    /// </summary>
    static bool Finds(PhysicsScene s, BoxCollider box, Vector3 at) => s.In(() =>
        E.Physics.Raycast(at + new Vector3(0f, 10f, 0f), Vec.Down, out var hit, 20f) && hit.Collider == box && MathF.Abs(hit.Point.Y - (at.Y + 0.5f)) < 1e-3f);

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var c in new[]
        {
            "root moved", "root moved twice before a query", "root moved again after the hand was read", "arm turned",
            "a query blind to its layer came between", "box grown in place", "switched back on after its parent moved",
            "hung under another root that moved", "a solver step came between", "root moved to where it was",
        })
        {
            data.Add(c, false);
            data.Add(c, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_collider_is_found_where_it_is_now(string change, bool queryOnly)
    {
        using var s = new PhysicsScene();
        var b = Make(s, queryOnly);
        Assert.True(Finds(s, b.Box, Start), "found where it starts");
        var now = Start;
        s.In(() =>
        {
            switch (change)
            {
                case "root moved":
                    b.Root.Transform.Position = new Vector3(10f, 0f, 0f);
                    now = new Vector3(10f, 0f, 3f);
                    break;
                case "root moved twice before a query":
                    // Two moves with no query between them; the second also lifts the root by 1,
                    // which the height check in Finds notices.
                    b.Root.Transform.Position = new Vector3(10f, 0f, 0f);
                    b.Root.Transform.Position = new Vector3(-7f, 1f, 0f);
                    now = new Vector3(-7f, 1f, 3f);
                    break;
                case "root moved again after the hand was read":
                    b.Root.Transform.Position = new Vector3(10f, 0f, 0f);
                    // Reading the hand's world position between the moves must not keep the second
                    // move from reaching its collider.
                    _ = b.Hand.Transform.Position;
                    b.Root.Transform.Position = new Vector3(20f, 0f, 0f);
                    now = new Vector3(20f, 0f, 3f);
                    break;
                case "arm turned":
                    b.Arm.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f); // the hand swings from ahead to the right
                    // The arm stays at (0, 0, 2) and the hand's offset (0, 0, 1) turns into (1, 0,
                    // 0).
                    now = new Vector3(1f, 0f, 2f);
                    break;
                case "a query blind to its layer came between":
                    b.Root.Transform.Position = new Vector3(10f, 0f, 0f);
                    // The box is right under this ray, yet the mask leaves out its layer. The
                    // pending move must survive such a query.
                    Assert.False(E.Physics.Raycast(new Vector3(10f, 10f, 3f), Vec.Down, out _, 20f, ~(1 << HandLayer)));
                    b.Root.Transform.Position = new Vector3(30f, 0f, 0f);
                    now = new Vector3(30f, 0f, 3f);
                    break;
                case "box grown in place":
                    // Centred on z 3 with depth 9, the box now spans z -1.5 to 7.5; its height
                    // stays 1, so Finds still expects the top at 0.5.
                    b.Box.Size = new Vector3(1f, 1f, 9f);
                    now = new Vector3(0f, 0f, 7f); // only the grown box reaches this far
                    break;
                case "switched back on after its parent moved":
                    b.Box.Enabled = false;
                    b.Root.Transform.Position = new Vector3(10f, 0f, 0f);
                    b.Box.Enabled = true;
                    now = new Vector3(10f, 0f, 3f);
                    break;
                case "hung under another root that moved":
                    var other = s.Rt.Scene.Add(new GameObject("other"));
                    other.Transform.Position = new Vector3(0f, 0f, -20f);
                    // With keepWorld false the arm keeps its local (0, 0, 2), so the hand lands at
                    // z -20 + 2 + 1 = -17.
                    b.Arm.Transform.SetParent(other.Transform, keepWorld: false);
                    _ = b.Hand.Transform.Position;
                    other.Transform.Position = new Vector3(5f, 0f, -20f);
                    now = new Vector3(5f, 0f, -17f);
                    break;
                case "root moved to where it was":
                    b.Root.Transform.Position = new Vector3(10f, 0f, 0f);
                    b.Root.Transform.Position = Vector3.Zero;
                    break;
            }
        });
        // The switch has no arm for this name, because the steps must run between separate changes
        // and not inside one delegate.
        if (change == "a solver step came between")
        {
            s.Rt.Step(0.02f);
            s.In(() => b.Root.Transform.Position = new Vector3(0f, 0f, 40f));
            s.Rt.Step(0.02f);
            now = new Vector3(0f, 0f, 43f);
        }
        Assert.True(Finds(s, b.Box, now), $"{change}: found at {now}");
        // Skipped when the box ends where it began, and for the grown box, which still covers the
        // start.
        if (now != Start && change != "box grown in place") Assert.False(Finds(s, b.Box, Start), $"{change}: gone from where it was");
    }
}
