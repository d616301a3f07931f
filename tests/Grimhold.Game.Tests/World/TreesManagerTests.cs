using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.World;
using static Grimhold.Game.Tests.World.SceneryFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>Felling trees in one game: hit points, the tool rule, felled trees by index, the reset.</summary>
public class TreesManagerTests
{
    static Runtime Offline() => Make("grove", content: SceneryFixture.Content);

    static PlayerCharacter Woodcutter(Runtime rt, Vector3 at) => In(rt, () =>
    {
        var go = SceneObject.Instantiate(rt.Templates.Get(Items.ItemFixture.PlayerTemplate)!, at, Quaternion.Identity);
        var c = go.GetComponent<PlayerCharacter>()!;
        c.ReceivePlayerInfo("0", "", "key-0", "name-0", "user-0");
        return c;
    });

    static DamagePackage HitBy(string id, Vector3 at, int damage) => new(at, Vec.Forward, -Vec.Forward, damage, id, "");

    [Fact]
    public void The_first_hit_only_registers_a_tree_and_200_hit_points_fall_to_the_fifth_hit_of_50()
    {
        using var rt = Offline();
        var trees = Trees(rt);
        In(rt, () => trees.TreeHP = 200);
        var at = TreesAt[0] + new Vector3(0.3f, 1f, 0f);
        for (int hit = 1; hit <= 5; hit++)
        {
            In(rt, () => trees.Cuttree(at, 50));
            bool down = hit == 5;
            Assert.Equal(down ? new[] { 0 } : Array.Empty<int>(), Felled(rt));
            Assert.Equal(hit == 1 ? 200 : Math.Max(200 - 50 * (hit - 1), 0), In(rt, () => trees.HitTrees.Single(l => l.index == 0).HP));
        }
        Assert.Equal((false, false), Standing(rt, 0));
        rt.RunFrames(2, Items.ItemFixture.Frame);
        Assert.Equal(DropNum, Wood(rt));
        // the wood lies on the ground round the hit
        foreach (var w in In(rt, () => rt.Scene.Roots.Where(r => r.Name == WoodTemplate).Select(r => r.Transform.Position).ToList()))
        {
            Assert.InRange(w.Y, -0.01f, 0.01f);
            Assert.InRange(MathF.Abs(w.X - at.X), 0f, 1f);
            Assert.InRange(MathF.Abs(w.Z - at.Z), 0f, 1f);
        }
        // another hit where it stood finds nothing more to fell
        In(rt, () => trees.Cuttree(at, 50));
        Assert.Equal(new[] { 0 }, Felled(rt));
    }

    [Theory]
    [InlineData(Tool, true, 2f, true)]       // an axe in hand and in the inventory, beside the tree
    [InlineData("GH2", true, 2f, false)]     // a rifle fells nothing
    [InlineData(Tool, false, 2f, false)]     // a tool the inventory does not have
    [InlineData(Tool, true, 12f, false)]     // a hit far from its character
    [InlineData(null, true, 2f, false)]      // bare hands
    public void Only_a_player_holding_a_tool_within_reach_damages_trees(string? held, bool inInventory, float away, bool counts)
    {
        using var rt = Offline();
        var c = Woodcutter(rt, TreesAt[0] - new Vector3(0f, 0f, away));
        if (held != null) Arm(rt, c, held, inInventory);
        var trees = Trees(rt);
        var at = TreesAt[0] + new Vector3(0f, 1f, -0.3f);
        for (int i = 0; i < 3; i++)
        {
            In(rt, () => trees.OnHit(HitBy("0", at, 25)));
            rt.RunFrames(1, Items.ItemFixture.Frame);
        }
        Assert.Equal(counts ? new[] { 0 } : Array.Empty<int>(), Felled(rt));
        Assert.Equal(counts ? 0 : 3, In(rt, () => trees.IgnoredHits));
        // a hit in a character's name that no character of that name made counts for nothing either
        In(rt, () => trees.OnHit(HitBy("7", TreesAt[1] + Vec.Up, 25)));
        Assert.Empty(In(rt, () => trees.HitTrees.Where(l => l.index == 1)));
    }

    [Fact]
    public void A_hit_is_credited_to_the_live_active_holder_of_its_name_among_the_players_that_came_and_went()
    {
        using var rt = Offline();
        var trees = Trees(rt);
        var at = TreesAt[0] + new Vector3(0f, 1f, -0.3f);
        bool Credited(string id) => In(rt, () => trees.FromToolHolder(HitBy(id, at, 25)));
        PlayerCharacter Named(string id, Vector3 where)
        {
            var c = Woodcutter(rt, where);
            In(rt, () => c.ReceivePlayerInfo(id, "", "key-" + id, "name-" + id, "user-" + id));
            Arm(rt, c, Tool);
            return c;
        }
        // an armed player of another name beside the tree credits nothing to a name nobody holds
        var other = Named("1", TreesAt[0] - new Vector3(0f, 0f, 2f));
        Assert.False(Credited("0"));
        Assert.True(Credited("1"));
        // one that is gone, or whose object is switched off, is no holder; a later one of the name is
        var gone = Named("0", TreesAt[0] - new Vector3(0f, 0f, 2f));
        Assert.True(Credited("0"));
        In(rt, () => SceneObject.Destroy(gone.gameObject));
        rt.RunFrames(1, Items.ItemFixture.Frame);
        Assert.False(Credited("0"));
        In(rt, () => other.gameObject.SetActive(false));
        Assert.False(Credited("1"));
        In(rt, () => other.gameObject.SetActive(true));
        Assert.True(Credited("1"));
        var again = Named("0", TreesAt[0] - new Vector3(0f, 0f, 1.5f));
        Assert.True(Credited("0"));
        // the runtime's list keeps only the characters still there
        Assert.Equal(new[] { other, again }, In(rt, () => PlayerCharacters.Of(rt).All.ToArray()));
    }

    [Fact]
    public void Of_two_hits_in_one_frame_only_the_first_counts()
    {
        using var rt = Offline();
        var c = Woodcutter(rt, Vector3.Zero);
        Arm(rt, c, Tool);
        var trees = Trees(rt);
        var at = TreesAt[0] + new Vector3(0f, 1f, -0.3f);
        In(rt, () =>
        {
            trees.OnHit(HitBy("0", at, 25));
            trees.OnHit(HitBy("0", at, 25));
        });
        Assert.Equal(TreeHP, In(rt, () => trees.HitTrees.Single().HP));
        rt.RunFrames(1, Items.ItemFixture.Frame);
        In(rt, () => { trees.OnHit(HitBy("0", at, 25)); trees.OnHit(HitBy("0", at, 25)); });
        Assert.Equal(TreeHP - 25, In(rt, () => trees.HitTrees.Single().HP));
    }

    [Fact]
    public void Felled_trees_are_a_set_of_indices_into_the_full_list_that_every_order_of_applying_reaches()
    {
        using var rt = Offline();
        var trees = Trees(rt);
        // the host felled 3 and then 1; a joiner gets the removal of 1 before its catch-up of both
        In(rt, () => trees.RemoveATrees(1));
        In(rt, () => trees.UpdateRemovedTrees("3,1,"));
        Assert.Equal(new[] { 1, 3 }, Felled(rt));
        Assert.Equal("1,3,", In(rt, () => trees.GetRemovedTrees()));
        Assert.False(In(rt, () => trees.RemoveATrees(3)));
        for (int i = 0; i < TreesAt.Length; i++)
            Assert.Equal(i is 1 or 3 ? (false, false) : (true, true), Standing(rt, i));
        // what a peer sends is bounded by the list: junk and indices past either end fell nothing
        In(rt, () => trees.UpdateRemovedTrees("x,-1,5,99999999999,2.5, 4 ,"));
        Assert.False(In(rt, () => trees.RemoveATrees(-7)));
        Assert.Equal(new[] { 1, 3, 4 }, Felled(rt));
        Assert.Equal(3, In(rt, () => trees.RefusedIndices)); // -1, 5 and -7; what does not parse is skipped
        In(rt, () => trees.UpdateRemovedTrees(new string('0', trees.MaxRemovedTextLength + 1)));
        Assert.Equal(4, In(rt, () => trees.RefusedIndices));
        // the felled trees are not among what the camera is given to draw
        var batches = new List<TreeBatch>();
        In(rt, () =>
        {
            var view = Matrix4x4.CreateLookAt(new Vector3(0f, 10f, -60f), new Vector3(0f, 0f, 3f), Vec.Up);
            var proj = Matrix4x4.CreatePerspectiveFieldOfView(1.2f, 1.6f, 0.1f, 500f);
            Ground(rt).CollectTrees(new Frustum(view * proj), new Vector3(0f, 10f, -60f), 500f, batches);
        });
        Assert.Equal(new[] { 0, 2 }, batches.SelectMany(b => b.TreeIndices).OrderBy(i => i));
    }

    [Fact]
    public void After_the_reset_time_every_tree_stands_again_and_the_hits_are_forgotten()
    {
        using var rt = Offline();
        var trees = Trees(rt);
        float reset = In(rt, () => trees.ResetTime);
        var at = TreesAt[2] + new Vector3(0f, 1f, -0.3f);
        In(rt, () => { trees.Cuttree(at, 60); trees.Cuttree(at, 60); trees.Cuttree(TreesAt[1] + Vec.Up, 10); });
        Assert.Equal(new[] { 2 }, Felled(rt));
        rt.RunFrames((int)(reset / Items.ItemFixture.Frame) - 20, Items.ItemFixture.Frame);
        Assert.Equal(new[] { 2 }, Felled(rt));
        rt.RunFrames(40, Items.ItemFixture.Frame);
        Assert.Empty(Felled(rt));
        Assert.Empty(In(rt, () => trees.HitTrees));
        Assert.Equal((true, true), Standing(rt, 2));
        // a ray through where it stood meets the trunk again
        Assert.True(In(rt, () => Physics.Raycast(new Vector3(20f, 1f, 0f), Vec.Forward, out var hit, 10f) && hit.TreeIndex == 2));
    }
}
