/*
 * Runs the zombie AI offline in the shared yard and checks how it picks and drops targets,
 * attacks, turns, jumps, ages and dies. Most tests spawn a hunter and a player with the fixture,
 * step the runtime frame by frame and read the controller's public state. The theories repeat
 * under both drivers, so Use must add the central one before the hunter takes its first step. A
 * frame lasts 0.02 s, so 100 steps are two seconds. Scene changes go through In, which runs them
 * inside the runtime.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.AI;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.AI.AIFixture;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.AI;

/// <summary>The hunting rules, offline, under the AI's own step and under the central driver alike.</summary>
public class AICharacterControllerTests
{
    /// <summary>
    /// About 85 m from the origin, where the yard's dummy carries the player tag. The first test
    /// shows that 45 m is already too far to be hunted, so the dummy cannot draw the AI away.
    /// </summary>
    static readonly Vector3 Far = new(-60f, 0f, -60f);

    [Theory]
    [InlineData(Driver.Own)]
    [InlineData(Driver.Central)]
    public void A_target_teleported_out_of_range_is_dropped_the_frame_after(Driver driver)
    {
        using var rt = OfflineYard();
        Use(rt, driver);
        var ai = Hunter(rt, Far);
        var player = PlayerAt(rt, Far + new Vector3(0f, 0f, 6f), hp: 100000);
        rt.RunUntil(() => ai.ObjectTarget == player.gameObject, 20);
        // Lets the goal settle on the player before the jump, since the next distance check uses
        // that goal.
        rt.Steps(5);

        // The drop takes two frames. In the first, the old goal is still 6 m off, so the target is
        // held and the goal moves to the new place. In the second, the goal is 45 m away and the
        // target is let go.
        In(rt, () => player.transform.Position = Far + new Vector3(0f, 0f, 45f));
        rt.Steps(1);
        // the distance is from the goal of the frame before: still held
        Assert.Same(player.gameObject, ai.ObjectTarget);
        Assert.True(Vector3.Distance(ai.PositionTarget, player.transform.Position) < 0.01f, "the goal follows the target");
        rt.Steps(1);
        Assert.Null(ai.ObjectTarget);
        rt.Steps(5);
        Assert.Null(ai.ObjectTarget); // too far to be taken again
    }

    [Theory]
    [InlineData(Driver.Own, 0, false, true)]
    [InlineData(Driver.Own, 1, false, false)]
    [InlineData(Driver.Own, 2, false, false)]
    [InlineData(Driver.Own, 3, false, false)]
    [InlineData(Driver.Own, 3, true, true)]
    [InlineData(Driver.Central, 2, false, false)]
    [InlineData(Driver.Central, 2, true, true)]
    public void In_reach_it_attacks_only_in_the_aggressive_mood_unless_brutal(Driver driver, int mood, bool brutal, bool attacks)
    {
        using var rt = OfflineYard();
        Use(rt, driver);
        var ai = Hunter(rt, Far);
        var player = PlayerAt(rt, Far + new Vector3(0f, 0f, 1f), hp: 100000);
        rt.RunUntil(() => ai.ObjectTarget == player.gameObject, 20);
        // aiTime counts down by one a frame, so 100000 keeps it from running out in the 150 frames
        // below and the mood under test stays in force.
        In(rt, () => { ai.aiState = mood; ai.aiTime = 100000; ai.BrutalMode = brutal; });
        // Taken after the target is found, so just the attacks made in the fixed mood count.
        float since = ai.LastAttackTime;

        rt.Steps(150);
        Assert.Equal(mood, ai.aiState);
        Assert.Equal(attacks, ai.LastAttackTime > since);
        Assert.Equal(attacks, player.HP < 100000);
    }

    [Theory]
    [InlineData(Driver.Own, 0.5f)]
    [InlineData(Driver.Own, 1.2f)]
    [InlineData(Driver.Central, 0.5f)]
    public void Attacks_are_never_closer_than_the_delay(Driver driver, float delay)
    {
        using var rt = OfflineYard();
        Use(rt, driver);
        var ai = Hunter(rt, Far);
        var player = PlayerAt(rt, Far + new Vector3(0f, 0f, 1f), hp: 100000);
        In(rt, () => { ai.BrutalMode = true; ai.AttackDelay = delay; });
        var attacks = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            float before = ai.LastAttackTime;
            rt.Steps(1);
            // The attack time changes when an attack starts, so comparing it around a single step
            // catches each one.
            if (ai.LastAttackTime != before) attacks.Add(ai.LastAttackTime);
        }
        // An attack falls on the first frame after the delay has passed, so a cycle lasts up to
        // delay + Frame. At 0.5 s that is 5 / 0.52, cut to 9, less one: at least 8 attacks.
        // Counting 5 of the 6 seconds leaves time to find the target.
        Assert.True(attacks.Count >= (int)(5f / (delay + Frame)) - 1, $"{attacks.Count} attacks in 6 s");
        for (int i = 1; i < attacks.Count; i++)
            Assert.True(attacks[i] - attacks[i - 1] > delay, $"attacks {attacks[i] - attacks[i - 1]} s apart");
        Assert.True(player.HP < 100000);
    }

    [Theory]
    [InlineData(Driver.Own)]
    [InlineData(Driver.Central)]
    public void Without_a_target_it_dies_of_old_age_and_leaves_a_body_for_3_seconds(Driver driver)
    {
        using var rt = OfflineYard();
        Use(rt, driver);
        // Read before the zombie exists, so the measured age covers its whole life.
        float born = Now(rt);
        var ai = Hunter(rt, Far, QuickZombie);
        // One second more than the life time, about 150 frames, keeps a zombie that never dies
        // from hanging the test.
        rt.RunUntil(() => ai.IsDestroyed, (int)((QuickLifeTime + 1f) / Frame));
        float died = Now(rt) - born;
        Assert.InRange(died, QuickLifeTime, QuickLifeTime + 0.2f);
        GameObject? Body() => In(rt, () => rt.Scene.FindByName(CharacterBodies.ZombieDead));
        Assert.NotNull(Body());
        // The body is looked for at 2.8 s and again at 3.2 s, which brackets its 3 seconds without
        // depending on the exact frame.
        rt.Steps((int)(2.8f / Frame));
        Assert.NotNull(Body());
        rt.Steps((int)(0.4f / Frame));
        Assert.Null(Body());
    }

    [Theory]
    [InlineData(Driver.Own)]
    [InlineData(Driver.Central)]
    public void A_chasing_AI_keeps_its_life_clock_running(Driver driver)
    {
        using var rt = OfflineYard();
        Use(rt, driver);
        var ai = Hunter(rt, Far, QuickZombie);
        var player = PlayerAt(rt, Far + new Vector3(8f, 0f, 0f), hp: 100000);
        // Six seconds is three times the zombie's life of 2 s, so surviving shows that the chase
        // holds off old age.
        rt.Steps((int)(QuickLifeTime * 3f / Frame));
        Assert.False(ai.IsDestroyed, "died of old age in the middle of a chase");
        Assert.Same(player.gameObject, ai.ObjectTarget);
        Assert.True(Vector3.Distance(ai.transform.Position, player.transform.Position) < 3f, "it closed in on the player");
    }

    [Fact]
    public void A_zombie_kills_a_player_and_the_empty_ID_is_credited()
    {
        using var rt = OfflineYard();
        // Both entries must exist beforehand because the checks look them up by ID. The zombie's
        // hits carry an empty ID, so the kill is scored under "" while the death goes to "0".
        In(rt, () => { Grimhold.playersManager!.AddPlayer("0"); Grimhold.playersManager.AddPlayer(""); });
        var ai = Hunter(rt, Far);
        In(rt, () => ai.BrutalMode = true);
        var player = PlayerAt(rt, Far + new Vector3(0f, 0f, 4f));
        rt.RunUntil(() => player.IsDestroyed, (int)(30f / Frame));
        In(rt, () =>
        {
            Assert.Equal(1, Grimhold.playersManager!.Find("0")!.Dead);
            Assert.Equal(1, Grimhold.playersManager.Find("")!.Score);
        });
        Assert.Equal("", player.LastHitByID);
        rt.Steps(5);
        // A destroyed player must not linger as the target.
        Assert.Null(ai.ObjectTarget);
    }

    [Fact]
    public void A_player_kills_a_zombie_and_scores()
    {
        using var rt = OfflineYard();
        In(rt, () => Grimhold.playersManager!.AddPlayer("0"));
        // Yaw 180 turns the zombie's back to the player, who stands on its +Z side and is turned
        // below to face it.
        var zombie = Hunter(rt, Far, yaw: 180f);
        // Fetched while the zombie lives, so its HP and last attacker can still be read after it
        // is destroyed.
        var body = In(rt, () => zombie.GetComponent<CharacterSystem>()!);
        var player = PlayerAt(rt, Far + new Vector3(0f, 0f, 1.2f), hp: 100000);
        In(rt, () => player.transform.Rotation = Quat.Euler(0f, 180f, 0f));
        rt.Steps(2);
        int shots = 0;
        for (; shots < 40 && !zombie.IsDestroyed; shots++)
        {
            // The direction is worked out anew for each shot because the zombie moves in the three
            // frames between them.
            In(rt, () => player.DoDamage(player.transform.Position + new Vector3(0f, 1.1f, 0f), new[] { Vec.Normalized(zombie.transform.Position - player.transform.Position) }, 20, 3f, 1, player.ID, ""));
            rt.Steps(3);
        }
        Assert.True(zombie.IsDestroyed, $"the zombie still has {body.HP} after {shots} shots");
        Assert.Equal("0", body.LastHitByID);
        In(rt, () => Assert.Equal(1, Grimhold.playersManager!.Find("0")!.Score));
        // Four seconds is past the 3 s that a body left by old age lasts, so finding one here
        // tells the two kinds apart.
        rt.Steps((int)(4f / Frame));
        Assert.NotNull(In(rt, () => rt.Scene.FindByName(CharacterBodies.ZombieDead))); // a kill leaves the long-lived body
    }

    [Fact]
    public void A_blocked_AI_jumps_at_most_once_per_drawn_pause()
    {
        using var rt = OfflineYard();
        // the tower stands between the zombie and the player
        var ai = Hunter(rt, TowerAt + new Vector3(-TowerSize / 2f - 0.6f, 0f, 0f), yaw: 90f);
        // The zombie starts 0.6 m from one face of the tower, looking at it, and the player is 3 m
        // beyond the opposite face, so the straight way is blocked.
        PlayerAt(rt, TowerAt + new Vector3(TowerSize / 2f + 3f, 0f, 0f), hp: 100000);
        var starts = new List<(float At, float Pause)>();
        for (int i = 0; i < 400; i++)
        {
            float before = ai.LastJumpTime;
            rt.Steps(1);
            // The pause is read right after the jump it was drawn for. It limits the gap to the
            // next jump, which is why the loop below compares each gap with the earlier entry's
            // pause.
            if (ai.LastJumpTime != before) starts.Add((ai.LastJumpTime, ai.JumpPause));
        }
        Assert.True(starts.Count >= 3, $"{starts.Count} jumps in 8 s at a wall");
        Assert.All(starts, s => Assert.InRange(s.Pause, 0f, 1.9f + 1e-4f));
        for (int i = 1; i < starts.Count; i++)
            Assert.True(starts[i].At - starts[i - 1].At >= starts[i - 1].Pause - 1e-4f, $"jumped {starts[i].At - starts[i - 1].At} s after the last, with a pause of {starts[i - 1].Pause}");
        // Without this, pauses that were all close to zero would pass the checks above.
        Assert.Contains(starts, s => s.Pause > 0.25f);
    }

    [Fact]
    public void Facing_turns_at_the_same_rate_whenever_the_turn_starts()
    {
        using var rt = OfflineYard();
        rt.Steps(100); // two seconds of game time: a factor of the game time would turn it at once
        var ai = Hunter(rt, Far, yaw: 0f);
        In(rt, () => ai.TurnSpeed = 2f);
        // the player stands to its right: a quarter turn
        PlayerAt(rt, Far + new Vector3(6f, 0f, 0f), hp: 100000);
        rt.RunUntil(() => ai.ObjectTarget != null, 10);
        float start = Quat.Angle(ai.transform.Rotation, Quat.Euler(0f, 90f, 0f));
        rt.Steps(2);
        float after = Quat.Angle(ai.transform.Rotation, Quat.Euler(0f, 90f, 0f));
        // The zombie may already have turned a little while it was finding the player, so the
        // start is checked against 60 degrees rather than the full 90.
        Assert.True(start > 60f, $"started {start} degrees off");
        Assert.True(after > start * 0.5f, $"turned from {start} to {after} degrees off in two frames");
        rt.Steps(100);
        Assert.True(Quat.Angle(ai.transform.Rotation, Quat.Euler(0f, 90f, 0f)) < 5f, "faces the player in the end");
    }

    [Fact]
    public void With_both_drivers_on_an_AI_is_driven_once_a_frame_and_it_is_reported()
    {
        using var rt = OfflineYard();
        Central(rt);
        var ai = Hunter(rt, Far);
        PlayerAt(rt, Far + new Vector3(0f, 0f, 6f), hp: 100000);
        rt.RunUntil(() => ai.ObjectTarget != null, 20);
        In(rt, () => ai.aiTime = 1000);
        rt.Steps(10);
        // One count per frame takes 1000 to 990 in ten frames. If both drivers stepped the AI it
        // would be 980.
        Assert.Equal(990, ai.aiTime);
        Assert.True(rt.Log.Contains("central driver drives it"));
    }

    [Fact]
    public void Under_the_central_driver_a_disabled_controller_still_hunts_but_neither_groans_nor_ages()
    {
        using var rt = OfflineYard();
        Central(rt);
        var ai = Hunter(rt, Far, QuickZombie);
        // Switched off before the first step, so the controller's own update never runs and
        // whatever happens comes from the central driver.
        In(rt, () => ai.Enabled = false);
        var player = PlayerAt(rt, Far + new Vector3(0f, 0f, 8f), hp: 100000);
        var body = In(rt, () => ai.GetComponent<CharacterSystem>()!);
        rt.Steps(20);
        In(rt, () => player.transform.Position += new Vector3(0f, 0f, 60f)); // out of reach: nothing to chase
        // Four seconds is twice the life time and many times the 0.3 s groan delay, so a clock
        // still running would show.
        rt.Steps((int)(QuickLifeTime * 2f / Frame));
        Assert.False(ai.IsDestroyed);
        Assert.Equal(0, Idles(rt, body));
        Assert.True(Vector3.Distance(ai.transform.Position, Far) > 1f, "the central driver moved it");
    }

    [Fact]
    public void Its_own_controller_groans_now_and_then()
    {
        using var rt = OfflineYard();
        var ai = Hunter(rt, Far, QuickZombie);
        var body = In(rt, () => ai.GetComponent<CharacterSystem>()!);
        rt.Steps((int)(1.5f / Frame));
        // A delay of 0.3 s allows about five groans in 1.5 s. The lower limit leaves room for
        // variation, and the upper one, 75, is one groan per frame.
        Assert.InRange(Idles(rt, body), 3, 1.5f / Frame);
    }
}
