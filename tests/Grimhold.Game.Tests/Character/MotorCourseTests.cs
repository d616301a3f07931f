/*
 * Walks character motors over the obstacle course of the "sandbox" level and checks where they end
 * up. The constructor loads the level into a runtime and records the course's origin, which the
 * helpers use to turn course-local coordinates into world ones and back. A walking test places a
 * character with Walker, sets inputMoveDirection, which stays in force until it is cleared, and
 * advances the shared runtime through StepUntil or single steps. xUnit builds a new instance for
 * each test case, so no walker or platform phase carries over from one test to the next.
 */
using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Course;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

/// <summary>The sandbox's walking course, walked by a real motor on the level's physics.</summary>
public class MotorCourseTests : IDisposable
{
    readonly Runtime rt;
    /// <summary>
    /// World position of the "Motor Course" object; the numeric positions in the tests are offsets
    /// from it, so the course can move within the level without changing them.
    /// </summary>
    readonly Vector3 origin;

    /// <summary>
    /// The order matters: content is installed before the level is loaded by name, and the level
    /// has taken one physics step before the origin is read. A missing "Motor Course" object fails
    /// here, in every test.
    /// </summary>
    public MotorCourseTests()
    {
        rt = new Runtime(new RuntimeOptions { Seed = 5 });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow("sandbox");
        rt.Step(MotorRig.Dt);
        origin = rt.Scene.FindByName("Motor Course")!.Transform.Position;
    }

    public void Dispose() => rt.Dispose();

    (CharacterMotor Motor, TestClimber Climber) Walker(Vector3 localFeet, float yaw = 0f, int settle = 20)
    {
        // The position given is that of the feet: a centre at 0.9 with a height of 1.8 puts the
        // capsule's bottom at the object's own origin.
        var go = new GameObject("Walker");
        go.Transform.Position = origin + localFeet;
        go.Transform.Rotation = Quat.AngleAxis(yaw, Vec.Up);
        go.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.35f, Center = new Vector3(0f, 0.9f, 0f) });
        var motor = go.AddComponent<CharacterMotor>();
        var climber = go.AddComponent(new TestClimber { Motor = motor });
        rt.Scene.Add(go);
        // These settling frames use up simulation time for the whole level, which the platform
        // test subtracts from its lap; a settle of 0 returns the walker still in the air.
        rt.RunFrames(settle, MotorRig.Dt);
        return (motor, climber);
    }

    /// <summary>
    /// Feet position relative to the course, the inverse of the offset that Walker adds.
    /// </summary>
    Vector3 Local(CharacterMotor m) => m.transform.Position - origin;

    /// <summary>Steps until the condition holds (then lets go of the input) or the step budget runs out.</summary>
    bool StepUntil(Func<bool> done, int maxSteps, params CharacterMotor[] release)
    {
        // The condition is tested before each step, so one that already holds costs no steps.
        for (int i = 0; i < maxSteps; i++)
        {
            if (done()) break;
            rt.Step(MotorRig.Dt);
        }
        // Input is cleared even when the budget ran out. Ten more steps let the released motors
        // come to rest, and the condition is then evaluated again, so a walker that reached the
        // goal and slid off it counts as a failure.
        foreach (var m in release) m.inputMoveDirection = Vector3.Zero;
        rt.RunFrames(10, MotorRig.Dt);
        return done();
    }

    [Fact]
    public void The_entry_ramp_leads_from_the_ground_onto_the_pad()
    {
        var ramp = rt.Scene.FindByName("Entry Ramp");
        Assert.NotNull(ramp);
        // 6.5 units beyond the pad's +X edge, on the terrain at the foot of the ramp.
        float groundX = origin.X + MotorCourse.PadWidth / 2f + 6.5f;
        float groundY;
        // The terrain height is not known in advance, so a ray from 20 units above the course
        // finds it; the raycast needs the runtime to be entered.
        using (rt.Enter())
        {
            Assert.True(Physics.Raycast(new Vector3(groundX, origin.Y + 20f, origin.Z), Vec.Down, out var hit, 100f));
            groundY = hit.Point.Y;
        }
        var (m, _) = Walker(new Vector3(groundX - origin.X, groundY - origin.Y + 0.1f, 0f));
        Assert.True(m.IsGrounded());
        Assert.True(Local(m).Y < -0.2f, "the pad stands above the ground here");
        m.inputMoveDirection = Vec.Left;
        // The goal lies 1 unit inside the pad's edge, so the walker has to leave the ramp, not
        // merely reach its top.
        Assert.True(StepUntil(() => Local(m).X < MotorCourse.PadWidth / 2f - 1f, 200, m), $"stuck at {Local(m)}");
        Assert.InRange(Local(m).Y, -0.02f, 0.05f);
        Assert.True(m.IsGrounded());
    }

    [Fact]
    public void No_tree_stands_on_the_pad()
    {
        var terrain = rt.Scene.FindAll<Terrain>().Single();
        Assert.NotEmpty(terrain.Trees);
        for (int i = 0; i < terrain.Trees.Count; i++)
        {
            // Tree positions are made course-local, so the pad is a rectangle centred on zero and
            // half its width and depth bound it.
            var p = terrain.TreeWorldPosition(i) - origin;
            Assert.False(MathF.Abs(p.X) < MotorCourse.PadWidth / 2f && MathF.Abs(p.Z) < MotorCourse.PadDepth / 2f, $"tree at {p}");
        }
    }

    [Fact]
    public void The_ladder_takes_a_climber_to_the_top_of_the_tower()
    {
        var (m, c) = Walker(new Vector3(-12f, 0.05f, 2.4f));
        Assert.True(m.IsGrounded());
        // Two inputs are needed: the motor's direction walks the character to the ladder and off
        // its top, while the climber's input is what the ladder reads through ClimbInput.
        m.inputMoveDirection = Vec.Forward;
        c.Input = Vec.Forward;
        Assert.True(StepUntil(() => m.IsGrounded() && Local(m).Y > MotorCourse.TowerHeight - 0.1f, 500, m), $"stuck at {Local(m)}");
        // Reaching the top is not enough: more than 100 Climb calls show that the ladder did the
        // lifting.
        Assert.True(c.Climbs > 100, $"climbed in {c.Climbs} steps");
        Assert.True(m.IsGrounded());
        Assert.Equal(MotorCourse.TowerHeight, Local(m).Y, 1);
        Assert.InRange(Local(m).Z, 4f, 8f);
    }

    [Fact]
    public void The_steep_ramp_slides_a_walker_back_down_and_the_gentle_one_carries_it_up()
    {
        var (gentle, _) = Walker(new Vector3(0f, 0.05f, 0.3f));
        // dropped above the steep ramp's surface, which rises from its foot at z = 1
        var (steep, _) = Walker(new Vector3(-4f, 3.5f, 3f), settle: 0);
        steep.inputMoveDirection = Vec.Forward;
        gentle.inputMoveDirection = Vec.Forward;
        bool slid = false;
        // Height gained over 8 units of sloping surface: length times the sine of the angle.
        float rise = 8f * MathF.Sin(MotorCourse.GentleDegrees * MathX.Deg2Rad);
        // The sliding check comes first because && would skip it while the gentle walker is still
        // short of z = 8.5. The steep walker is not released, so it is still pushing uphill when
        // its position is checked.
        StepUntil(() => (slid |= steep.IsSliding()) && Local(gentle).Z > 8.5f, 150, gentle);
        Assert.True(slid, $"steep walker at {Local(steep)}, normal {steep.groundNormal}");
        Assert.InRange(Local(steep).Y, -0.05f, 0.3f);
        Assert.True(Local(steep).Z < 1.2f, $"steep walker at {Local(steep)}");

        Assert.InRange(Local(gentle).Y, rise - 0.03f, rise + 0.03f);
        Assert.True(gentle.IsGrounded());
    }

    [Fact]
    public void The_steps_are_walked_up_and_the_tall_block_stops_a_walker()
    {
        var (up, _) = Walker(new Vector3(8f, 0.05f, 2.5f));
        var (blocked, _) = Walker(new Vector3(11.5f, 0.05f, -1.5f));
        up.inputMoveDirection = Vec.Forward;
        blocked.inputMoveDirection = Vec.Forward;
        float top = MotorCourse.StepRise * MotorCourse.StepCount;
        // Both walkers share these steps, so the blocked one has pushed at its block for as long
        // as the other took to climb.
        Assert.True(StepUntil(() => Local(up).Y > top - 0.05f, 150, up, blocked), $"stuck at {Local(up)}");
        Assert.Equal(top, Local(up).Y, 1);
        Assert.InRange(Local(blocked).Y, -0.05f, 0.05f);
        // The block's face is at z = 4 and the capsule's radius is 0.35, so its centre stops near
        // 3.65.
        Assert.InRange(Local(blocked).Z, 4f - 0.35f - 0.05f, 4f - 0.35f + 0.01f); // against the tall block's face
    }

    [Fact]
    public void The_platform_goes_round_its_loop_and_carries_a_rider()
    {
        var platform = rt.Scene.FindByName("Moving Platform")!;
        var mover = platform.GetComponent<LoopMover>()!;
        Assert.NotNull(platform.GetComponent<Rigidbody>());
        Assert.True(platform.GetComponent<Rigidbody>()!.IsKinematic);
        var start = platform.Transform.Position;
        // Travel time plus one pause per corner; the course's figures must come to 32 units of
        // travel and 4 seconds of pauses.
        float lap = mover.LoopLength / mover.Speed + mover.Points.Length * mover.PauseAtCorners;
        Assert.Equal(32f / MotorCourse.PlatformSpeed + 4f, lap, 3);

        var (rider, _) = Walker(platform.Transform.Position - origin + new Vector3(0f, 0.25f, 0f));
        Assert.Same(platform.Transform, rider.movingPlatform.activePlatform);
        var offset = rider.transform.Position - platform.Transform.Position;
        var farthest = 0f;
        // Walker has already used 20 steps of the lap since start was read, so the rest of the lap
        // brings the platform back to start.
        int steps = (int)MathF.Round((lap - 20 * MotorRig.Dt) / MotorRig.Dt);
        for (int i = 0; i < steps; i++)
        {
            rt.Step(MotorRig.Dt);
            farthest = MathF.Max(farthest, Vector3.Distance(platform.Transform.Position, start));
            var now = rider.transform.Position - platform.Transform.Position;
            Assert.True(Vector3.Distance(now, offset) < 0.25f, $"rider slipped to {now} from {offset} at step {i}");
        }
        // Without this, a platform that never moved would pass the return check below.
        Assert.True(farthest > 10f);
        Assert.True(Vector3.Distance(platform.Transform.Position, start) < 0.01f, $"platform ended at {platform.Transform.Position}, began at {start}");
        Assert.True(rider.IsGrounded());
    }
}
