/*
 * Drives a character motor over tilted boxes and moving platforms and checks where it ends up,
 * what velocity it reports and which platform it stands on. A test builds a MotorRig, lets the
 * character come to rest, changes the ground or the input, runs physics steps and compares
 * positions before and after. The slope cases get their rig from OnSlope. Four platform cases use
 * the Platform fixture, whose box is moved by PlatformDriver; there the character settles before
 * the box gets its speed, so it is already standing on what should carry it.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

public class CharacterMotorGroundTests
{
    /// <summary>Moves its object at a constant velocity and turn rate in the physics step.</summary>
    sealed class PlatformDriver : Behaviour
    {
        public Vector3 Velocity;
        public float DegreesPerSecond;

        public override void OnFixedStep()
        {
            float dt = Clock.DeltaTime;
            transform.Position += Velocity * dt;
            // Multiplying on the left turns the object about the world's up axis whatever its
            // present rotation. At zero the rotation is not written.
            if (DegreesPerSecond != 0f) transform.Rotation = Quat.AngleAxis(DegreesPerSecond * dt, Vec.Up) * transform.Rotation;
        }
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose it. The character still hangs above the
    /// slope, so callers run some steps before they measure.
    /// </summary>
    static MotorRig OnSlope(float degrees)
    {
        var rig = new MotorRig(floor: false);
        // tilted about Z: the surface falls away toward -X
        rig.AddBox("Slope", new Vector3(0f, 20f, 0f), new Vector3(40f, 1f, 40f), Quat.AngleAxis(degrees, Vec.Forward));
        // Height of the tilted top face at X = 0: half the thickness of 1 divided by the cosine.
        // At 60 degrees this is 0.5 / 0.5 = 1, so top is 21 and the character starts at 21.3.
        float top = 20f + 0.5f / MathF.Cos(degrees * MathX.Deg2Rad);
        rig.Player.Transform.Position = new Vector3(0f, top + 0.3f, 0f);
        return rig;
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(35f, false)]
    [InlineData(55f, true)]
    [InlineData(65f, true)]
    public void Ground_steeper_than_the_slope_limit_slides_the_character_down(float degrees, bool slides)
    {
        using var rig = OnSlope(degrees);
        // Lets the character drop the 0.3 onto the slope, so that the fall does not count as
        // movement.
        rig.Steps(15);
        var start = rig.Position;
        bool sawSliding = false;
        // One sliding step during the second is enough to set the flag, so a gentle slope passes
        // only if no check saw a slide.
        rig.Seconds(1f, () => sawSliding |= rig.Motor.IsSliding());
        var moved = rig.Position - start;
        Assert.Equal(slides, sawSliding);
        // A steep slope may end with the character briefly off the surface, so either state
        // counts; a gentle one must be both grounded and not too steep.
        Assert.Equal(slides, rig.Motor.TooSteep() || !rig.Motor.IsGrounded());
        if (slides)
        {
            Assert.True(moved.X < -2f, $"moved {moved}");
            Assert.True(moved.Y < -2f, $"moved {moved}");
            Assert.InRange(MathF.Abs(moved.Z), 0f, 0.05f);
        }
        else
        {
            // The full length is used, so sinking or bouncing fails as well as creeping downhill.
            Assert.True(moved.Length() < 0.05f, $"moved {moved}");
            Assert.True(rig.Motor.IsGrounded());
        }
    }

    [Fact]
    public void Sideways_input_steers_a_slide()
    {
        using var rig = OnSlope(60f);
        rig.Steps(15);
        var start = rig.Position;
        rig.Motor.inputMoveDirection = Vec.Forward; // across the slope
        rig.Seconds(0.5f);
        var moved = rig.Position - start;
        // Both axes matter: Z shows that the input steers, X that the slide goes on meanwhile.
        Assert.True(moved.Z > 1f, $"moved {moved}");
        Assert.True(moved.X < -1f, $"moved {moved}");
    }

    /// <summary>
    /// A rig with the character already standing on a still, kinematic box. Disposing it disposes
    /// the rig.
    /// </summary>
    sealed class Platform : IDisposable
    {
        public readonly MotorRig Rig;
        public readonly GameObject Box;
        public readonly PlatformDriver Driver;

        public Platform(MovementTransferOnJump transfer = MovementTransferOnJump.PermaTransfer)
        {
            Rig = new MotorRig(new Vector3(0f, 1.05f, 0f), setup: m => m.movingPlatform.movementTransfer = transfer);
            Box = new GameObject("Platform");
            // Centre 0.75 plus half the height of 0.5 puts the top at 1, just under the
            // character's start at 1.05.
            Box.Transform.Position = new Vector3(0f, 0.75f, 0f);
            Box.AddComponent(new BoxCollider { Size = new Vector3(6f, 0.5f, 6f) });
            Box.AddComponent(new Rigidbody { IsKinematic = true });
            Driver = Box.AddComponent<PlatformDriver>();
            Rig.Rt.Scene.Add(Box);
            // Must follow adding the box, or the character would settle on something else.
            Rig.Settle();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_character_rides_a_moving_platform()
    {
        using var p = new Platform();
        var rig = p.Rig;
        Assert.True(rig.Motor.IsGrounded());
        Assert.Same(p.Box.Transform, rig.Motor.movingPlatform.activePlatform);

        var start = rig.Position;
        var boxStart = p.Box.Transform.Position;
        p.Driver.Velocity = new Vector3(2f, 0f, 1f);
        rig.Seconds(2f);
        var carried = rig.Position - start;
        var boxMoved = p.Box.Transform.Position - boxStart;
        // The box travels 4 in X and 2 in Z; the character must match that to one decimal.
        Assert.Equal(boxMoved.X, carried.X, 1);
        Assert.Equal(boxMoved.Z, carried.Z, 1);
        Assert.InRange(carried.Y, -0.02f, 0.02f);
        Assert.True(rig.Motor.IsGrounded());
        Assert.Equal(2f, rig.Motor.movingPlatform.platformVelocity.X, 2);
        Assert.Equal(1f, rig.Motor.movingPlatform.platformVelocity.Z, 2);
    }

    [Fact]
    public void A_turning_platform_turns_the_character_with_it()
    {
        using var p = new Platform();
        var rig = p.Rig;
        // Two units off the centre but inside the half width of 3, so turning also has to move the
        // character. It needs a second settling after being placed.
        rig.Player.Transform.Position = new Vector3(2f, 1.05f, 0f);
        rig.Settle();
        p.Driver.DegreesPerSecond = 45f;
        rig.Seconds(2f);
        // Atan2(X, Z) gives 0 degrees facing +Z and 90 facing +X; 45 degrees a second for 2
        // seconds should end near 90.
        var f = rig.Player.Transform.Forward;
        // one step behind the platform, which moves after the motor in each step
        Assert.InRange(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, 90f - 45f * MotorRig.Dt - 0.2f, 90.2f);
        // carried round the centre: from +X to -Z
        Assert.Equal(0f, rig.Position.X, 1);
        Assert.Equal(-2f, rig.Position.Z, 1);
    }

    [Fact]
    public void Jumping_off_a_moving_platform_keeps_its_velocity()
    {
        using var p = new Platform();
        var rig = p.Rig;
        p.Driver.Velocity = new Vector3(3f, 0f, 0f);
        rig.Seconds(1f);
        rig.TapJump();
        Assert.Equal(1, rig.Events.Count("OnJump"));
        Assert.Equal(3f, rig.Velocity.X, 1);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), rig.Motor.movement.frameVelocity) < 0.01f);
        float x0 = rig.Position.X, t0 = rig.Now;
        // Counted from here, so an earlier landing cannot end the loop at once.
        int landed = rig.Events.Count("OnLand");
        for (int i = 0; i < 100 && rig.Events.Count("OnLand") == landed; i++)
        {
            rig.Steps(1);
            Assert.True(rig.Velocity.X >= 2.95f, $"x velocity {rig.Velocity.X} in the air");
        }
        // The average over the flight is at least the platform's 3, so the character does not drop
        // behind it.
        Assert.True((rig.Position.X - x0) / (rig.Now - t0) >= 3f);
    }

    [Fact]
    public void Without_transfer_a_jump_leaves_the_platform_behind_its_speed()
    {
        using var p = new Platform(MovementTransferOnJump.None);
        var rig = p.Rig;
        p.Driver.Velocity = new Vector3(3f, 0f, 0f);
        rig.Seconds(1f);
        rig.TapJump();
        // The platform still moves at 3, but with no transfer the jump starts with almost no
        // sideways speed in the world.
        Assert.InRange(rig.Velocity.X, -0.05f, 0.05f);
        float x0 = rig.Position.X;
        rig.Steps(10);
        Assert.InRange(rig.Position.X - x0, -0.05f, 0.05f);
    }

    [Fact]
    public void Landing_on_a_moving_platform_carries_the_character_from_then_on()
    {
        using var rig = new MotorRig(new Vector3(0f, 4f, 0f));
        var box = new GameObject("Platform");
        box.Transform.Position = new Vector3(0f, 0.75f, 0f);
        box.AddComponent(new BoxCollider { Size = new Vector3(8f, 0.5f, 8f) });
        box.AddComponent(new Rigidbody { IsKinematic = true });
        box.AddComponent(new PlatformDriver { Velocity = new Vector3(0f, 0f, 1.5f) });
        rig.Rt.Scene.Add(box);
        rig.Seconds(1.5f);
        Assert.Equal(1, rig.Events.Count("OnLand"));
        Assert.Same(box.Transform, rig.Motor.movingPlatform.activePlatform);
        // Where on the box the character lands depends on how far the box moved during the fall,
        // so the test checks that the offset stays constant, not its value.
        float offset = rig.Position.Z - box.Transform.Position.Z;
        rig.Seconds(1f);
        Assert.Equal(offset, rig.Position.Z - box.Transform.Position.Z, 1);
        // The motor's own velocity leaves out the platform's 1.5, even while the character is
        // carried along.
        Assert.InRange(rig.Velocity.Z, -0.1f, 0.1f);
    }
}
