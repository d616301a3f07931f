using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Combat;
using static Grimhold.Game.Tests.Combat.CombatFixture;

namespace Grimhold.Game.Tests.Combat;

public class ExplosionTests : IDisposable
{
    readonly Runtime rt = NewRuntime();

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData(15f, 50)]
    [InlineData(7.5f, 75)]
    [InlineData(27f, 10)]
    [InlineData(30f, 0)]   // at the edge: nothing, but the package still goes
    public void Damage_falls_off_linearly_to_the_radius(float distance, int damage)
    {
        var target = Box(rt, "Target", new Vector3(distance, 0, 0));
        Settle(rt);
        SetOff(rt, BlastTemplate(rt), Vector3.Zero, "4", "KITTY");
        var p = Assert.Single(target.Hits);
        Assert.Equal(damage, p.Damage);
        Assert.Equal(("4", "KITTY"), (p.ID, p.Team));
        Assert.Equal(new Vector3(100f, 0, 0), p.Direction); // unit vector away from the blast, times the force
        Assert.Equal(new Vector3(distance, 0, 0), p.Position);
    }

    [Fact]
    public void Nothing_past_the_radius_is_reached()
    {
        var target = Box(rt, "Target", new Vector3(31f, 0, 0));
        Settle(rt);
        SetOff(rt, BlastTemplate(rt), Vector3.Zero);
        Assert.Empty(target.Hits);
    }

    [Theory]
    [InlineData("scene", true)]     // the tag the levels give walls and terrain
    [InlineData("Untagged", false)]
    [InlineData("Player", false)]   // a character's capsule shields nothing
    public void A_wall_of_level_geometry_shields_damage_and_push(string wallTag, bool shielded)
    {
        var wall = Box(rt, "Wall", new Vector3(5f, 0, 0), wallTag, new Vector3(0.4f, 4f, 4f));
        var crate = Box(rt, "Crate", new Vector3(8f, 0, 0), mass: 1f);
        Settle(rt);
        SetOff(rt, BlastTemplate(rt), Vector3.Zero);
        var velocity = In(() => crate.GetComponent<Rigidbody>()!.Velocity);
        Assert.Single(wall.Hits); // the wall itself is reached, whatever its tag
        if (shielded)
        {
            Assert.Empty(crate.Hits);
            Assert.Equal(Vector3.Zero, velocity);
        }
        else
        {
            Assert.Single(crate.Hits);
            Assert.True(velocity.X > 0.5f && velocity.Y > 0f, $"the crate should be thrown away and up, is at {velocity}");
        }
    }

    [Fact]
    public void A_target_whose_own_collider_is_a_wall_is_still_hit()
    {
        var wall = Box(rt, "Wall", new Vector3(6f, 0, 0), "scene", new Vector3(1f, 3f, 3f));
        Settle(rt);
        SetOff(rt, BlastTemplate(rt), Vector3.Zero);
        Assert.Equal(80, Assert.Single(wall.Hits).Damage);
    }

    [Theory]
    [InlineData(9, false)]   // the wall is the 10th hit on the line: looked at
    [InlineData(10, true)]   // the 11th: past the limit, so the target counts as reached
    public void The_shield_test_looks_at_the_ten_nearest_hits_only(int fillers, bool reached)
    {
        for (int i = 0; i < fillers; i++) Box(rt, "Filler" + i, new Vector3(1f + 0.5f * i, 0, 0), size: new Vector3(0.1f, 1f, 1f));
        Box(rt, "Wall", new Vector3(7f, 0, 0), "scene", new Vector3(0.1f, 3f, 3f));
        var target = Box(rt, "Target", new Vector3(8f, 0, 0), size: new Vector3(0.5f));
        Settle(rt);
        SetOff(rt, BlastTemplate(rt), Vector3.Zero);
        Assert.Equal(reached ? 1 : 0, target.Hits.Count);
    }

    [Theory]
    [InlineData("", "", "PUPPY", true)]        // ownerless: hurts everybody
    [InlineData("", "", "", true)]
    [InlineData("2", "PUPPY", "PUPPY", false)] // a team-mate's blast deals nothing
    [InlineData("2", "PUPPY", "KITTY", true)]
    [InlineData("2", "PUPPY", "", true)]
    public void Teams_decide_who_is_hurt(string ownerId, string ownerTeam, string targetTeam, bool hurt)
    {
        var dummy = Dummy(rt, new Vector3(0, 0, 5f), targetTeam);
        Settle(rt);
        SetOff(rt, BlastTemplate(rt, damage: 20), Vector3.Zero, ownerId, ownerTeam);
        Assert.Equal(hurt, dummy.HP < 100);
        if (hurt) Assert.Equal(ownerId, dummy.LastHitByID);
    }

    // The dummy stands at the origin: legs at 0.45 (×0.5), torso at 1.25 (×1), head at 1.8 (×2).
    [Theory]
    [InlineData(3f, 0.45f, 100, 55)]  // nearest the legs: trunc(0.9 × 100) × 0.5 = 45, once
    [InlineData(0f, 4.8f, 40, 28)]    // above the head: trunc(0.9 × 40) × 2 = 72, once
    [InlineData(3f, 1.25f, 50, 55)]   // level with the torso: 45 × 1
    public void A_character_takes_a_blast_once_through_its_nearest_hit_collider(float x, float y, int damage, int hpLeft)
    {
        var dummy = Dummy(rt, Vector3.Zero);
        Settle(rt);
        SetOff(rt, BlastTemplate(rt, damage: damage), new Vector3(x, y, 0));
        Assert.Equal(hpLeft, dummy.HP);
    }

    [Fact]
    public void A_character_whose_nearest_part_is_shielded_takes_the_blast_through_a_part_in_sight()
    {
        var dummy = Dummy(rt, Vector3.Zero);
        // a low wall hides the legs from a blast at their height; the torso and the head rise above it
        Box(rt, "LowWall", new Vector3(1.5f, 0.45f, 0), "scene", new Vector3(0.2f, 0.9f, 3f));
        Settle(rt);
        SetOff(rt, BlastTemplate(rt, damage: 100), new Vector3(3f, 0.9f, 0));
        // the torso, 3.02 away: trunc(0.8993 × 100) × 1
        Assert.Equal(100 - 89, dummy.HP);
    }

    [Fact]
    public void The_blast_acts_once_and_removes_itself_after_its_duration()
    {
        var target = Box(rt, "Target", new Vector3(3f, 0, 0));
        Settle(rt);
        var e = SetOff(rt, BlastTemplate(rt, duration: 0.5f), Vector3.Zero);
        rt.RunFrames(20, Frame);
        Assert.False(e.IsDestroyed);
        Assert.Single(target.Hits);
        rt.RunFrames(15, Frame);
        Assert.True(e.IsDestroyed);
        Assert.Single(target.Hits);
    }

    T In<T>(Func<T> f)
    {
        using var _ = rt.Enter();
        return f();
    }
}
