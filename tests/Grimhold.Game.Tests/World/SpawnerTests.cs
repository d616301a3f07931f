/*
 * Tests the objects that drop items into the level: spawners, which refill on a timer up to a
 * maximum, and the treasure box, which drops one item when it breaks. Most tests place a spawner
 * in an offline yard, advance a fixed number of steps and count the stones lying in the scene. The
 * last test runs a host and a client side by side to show that creation happens on the host alone
 * and that clients receive the result.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using Grimhold.Game.World;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.World.WorldObjectFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>Item spawners and treasure boxes: where they drop, how many they keep lying, and who creates.</summary>
public class SpawnerTests
{
    /// <summary>
    /// Scale, maximum and item list are set in the same call that instantiates the spawner, before
    /// any step runs, so its first drop already uses them. The scale is the area the drops are
    /// spread over.
    /// </summary>
    static ItemSpawner Place(Runtime rt, Vector3 at, Vector3 scale, int max = 3, bool stones = true) => In(rt, () =>
    {
        var go = SceneObject.Instantiate(rt.Templates.Get(Spawner)!, at, Quaternion.Identity);
        go.Transform.LocalScale = scale;
        var s = go.GetComponent<ItemSpawner>()!;
        s.ItemMax = max;
        if (stones) s.Item.Add(rt.Templates.Get(WorldTemplate(Stone))!.GetComponent<ItemData>());
        return s;
    });

    /// <summary>
    /// Counts by item name over the whole scene, so a stone from a treasure box counts as much as
    /// one from a spawner.
    /// </summary>
    static int Lying(Runtime rt) => In(rt, () => SceneObject.FindAll<ItemData>().Count(d => !d.IsDestroyed && d.ItemName == Names[Stone]));

    /// <summary>
    /// The reach on either side is half the size, rounded down: 4 gives 2, 6 gives 3, 3 gives 1,
    /// and 1 or 0.5 leave only the centre.
    /// </summary>
    [Theory]
    [InlineData(4f, 6f, new[] { -2, -1, 0, 1, 2 }, new[] { -3, -2, -1, 0, 1, 2, 3 })]
    [InlineData(1f, 1f, new[] { 0 }, new[] { 0 })]
    [InlineData(3f, 0.5f, new[] { -1, 0, 1 }, new[] { 0 })]
    public void Spawn_spots_lie_on_a_one_unit_grid_as_far_on_either_side_of_the_centre(float sx, float sz, int[] xs, int[] zs)
    {
        using var rt = OfflineYard();
        var seenX = new SortedSet<int>();
        var seenZ = new SortedSet<int>();
        In(rt, () =>
        {
            // The offsets are random, so many draws are needed for every allowed value to turn up.
            // The sets must then match exactly, which also rules out a value beyond the edge.
            for (int i = 0; i < 500; i++)
            {
                var o = ItemSpawner.RandomOffset(new Vector3(sx, 1f, sz));
                seenX.Add((int)o.X);
                seenZ.Add((int)o.Z);
                // Whole numbers and a height of 0 are required here, so the int casts above lose
                // nothing.
                Assert.Equal(o, new Vector3(MathF.Round(o.X), 0f, MathF.Round(o.Z)));
            }
        });
        Assert.Equal(xs, seenX);
        Assert.Equal(zs, seenZ);
    }

    [Fact]
    public void A_full_spawner_drops_no_more_and_refills_the_frame_after_one_is_taken_once_due()
    {
        using var rt = OfflineYard();
        var spawner = Place(rt, new Vector3(-20f, 1f, -20f), new Vector3(4f, 1f, 4f));
        rt.Steps(2);
        Assert.Equal(1, Lying(rt)); // the one on start
        rt.Steps(2 * 260); // two intervals of 5 s and a little
        Assert.Equal(3, Lying(rt));
        rt.Steps(300); // due again, but full
        Assert.Equal(3, Lying(rt));
        var taken = spawner.Spawned[0];
        In(rt, () => SceneObject.Destroy(taken));
        // Two steps are far less than an interval. The refill comes this soon because the timer
        // had already run out while the spawner was full.
        rt.Steps(2);
        Assert.Equal(3, Lying(rt));
        Assert.Equal(3, spawner.Spawned.Count); // the taken one is forgotten, not counted
        Assert.DoesNotContain(taken, spawner.Spawned);
        Assert.All(spawner.Spawned, s => Assert.InRange(s.Transform.Position.Y, 0.099f, 0.101f)); // on the ground, 0.1 above it
    }

    [Fact]
    public void A_spawner_with_an_empty_list_creates_nothing_but_keeps_its_timer()
    {
        using var rt = OfflineYard();
        var spawner = Place(rt, new Vector3(-20f, 1f, -20f), new Vector3(4f, 1f, 4f), stones: false);
        // 600 steps are more than the two intervals waited for in the test above, so the drop on
        // start and the timed ones have all come due with nothing to pick from.
        rt.Steps(600);
        Assert.Equal(0, Lying(rt));
        Assert.Empty(spawner.Spawned);
    }

    [Theory]
    [InlineData(0.3f, 0.5f)]        // the spot a little below a slab's top: the search starts above it and finds the top
    [InlineData(3f, 0.5f)]          // high above the slab
    [InlineData(-600f, float.NaN)]  // below the floor, over nothing: the spot itself, without the offset
    public void The_ground_search_starts_above_the_spot(float spotY, float expectedTop)
    {
        using var rt = OfflineYard();
        In(rt, () =>
        {
            var slab = new GameObject("Slab") { Tag = "scene" };
            // The slab is 0.5 high around a centre at 0.25, so it spans heights 0 to 0.5. The spot
            // at 0.3 is therefore inside it, and a search starting at the spot itself could miss
            // the top.
            slab.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.5f, 4f), Center = new Vector3(0f, 0.25f, 0f) });
            SceneObject.Instantiate(slab, new Vector3(30f, 0f, 30f), Quaternion.Identity);
        });
        rt.Steps(1);
        var spawner = Place(rt, new Vector3(30f, spotY, 30f), Vector3.One);
        var at = In(rt, () => spawner.DetectGround(new Vector3(30f, spotY, 30f)));
        // NaN marks the case without ground, where the spot comes back unchanged. With ground the
        // result lies 0.1 above the top, here 0.6.
        if (float.IsNaN(expectedTop)) Assert.Equal(new Vector3(30f, spotY, 30f), at);
        else Assert.Equal(expectedTop + 0.1f, at.Y, 3);
    }

    [Fact]
    public void A_treasure_box_on_a_table_drops_one_item_on_the_table_top_when_broken()
    {
        using var rt = OfflineYard();
        var chest = In(rt, () => rt.Scene.FindByName(TreasureName)!.GetComponent<TreasureBox>()!);
        // One hit of 20 leaves the box whole and the second breaks it, so the drop must wait for
        // the break and not follow each hit.
        In(rt, () => chest.gameObject.SendMessage("OnHit", new DamagePackage(chest.transform.Position, Vector3.UnitZ, -Vector3.UnitZ, 20, "0", "")));
        rt.Steps(2);
        Assert.Equal(0, Lying(rt));
        In(rt, () => chest.gameObject.SendMessage("OnHit", new DamagePackage(chest.transform.Position, Vector3.UnitZ, -Vector3.UnitZ, 20, "0", "")));
        rt.Steps(3);
        Assert.True(chest.IsDestroyed);
        // Single also fails on a second stone, so this checks the count as well as the place.
        var dropped = In(rt, () => SceneObject.FindAll<ItemData>().Single(d => d.ItemName == Names[Stone]));
        Assert.Equal(TableTop + 0.1f, dropped.transform.Position.Y, 3);
        Assert.Equal(TableAt.X, dropped.transform.Position.X, 3);
    }

    [Fact]
    public void Only_the_host_creates_and_its_items_reach_the_clients()
    {
        using var rig = Yard(clients: 1);
        var onHost = Place(rig.Host, new Vector3(-20f, 1f, -20f), new Vector3(2f, 1f, 2f));
        var onClient = Place(rig.A, new Vector3(-20f, 1f, -20f), new Vector3(2f, 1f, 2f));
        rig.Pump(() => Lying(rig.A) == 1);
        // The extra frames give a wrongly created second item time to appear before the counts are
        // taken.
        rig.Run(30);
        Assert.Single(onHost.Spawned);
        Assert.Empty(onClient.Spawned);
        Assert.Equal(1, Lying(rig.Host));
        Assert.Equal(1, Lying(rig.A));

        // a client's hit does not break the box on its own copy; the host's break drops one item for everyone
        var chestOnA = In(rig.A, () => rig.A.Scene.FindByName(TreasureName)!.GetComponent<TreasureBox>()!);
        In(rig.A, () => chestOnA.ApplyDamage(100, Vector3.UnitZ, "1", ""));
        rig.Run(10);
        Assert.False(chestOnA.IsDestroyed);
        Assert.Equal(1, Lying(rig.A));
        var chest = In(rig.Host, () => rig.Host.Scene.FindByName(TreasureName)!.GetComponent<TreasureBox>()!);
        In(rig.Host, () => chest.ApplyDamage(100, Vector3.UnitZ, "0", ""));
        // Two stones on the client: the one from the host's spawner and the one from the broken
        // box.
        rig.Pump(() => chestOnA.IsDestroyed && Lying(rig.A) == 2);
        rig.Run(10);
        Assert.Equal(2, Lying(rig.Host));
    }
}
