/*
 * Covers two things the body does with movement: bending the spine to the owner's aim, and
 * sounding footsteps. The spine test uses a host and two clients, turns the eye on the owning
 * client and waits for the other peers' copies to follow. The footstep tests mostly run one
 * offline walker, which Walker settles on the ground first. They feed MoveTo anew each frame, then
 * read the step count and last surface from CharacterFootStep.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

/// <summary>The spine that follows a player's aim on every peer, and footsteps by distance on the ground.</summary>
public class CharacterAnimationTests
{
    static readonly string Ranger = CharacterTemplates.PlayerTemplate(PlayerBodies.Rows[0]);

    static Transform Spine(CharacterSystem c) => c.transform.FindDeep(BodyParts.UpperSpine)!;

    static Transform Eye(CharacterSystem c) => c.transform.FindDeep(FirstPersonRig.RigName)!;

    /// <summary>
    /// Angle in degrees between two rotations. The absolute value is needed because q and -q are
    /// the same rotation, and the cap at 1 keeps rounding from making Acos return NaN. A dot
    /// product of 0.5 gives 2 × 60 = 120 degrees.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * MathX.Rad2Deg;

    [Fact]
    public void A_remote_body_bends_its_spine_with_its_owners_pitch_and_keeps_the_last_when_updates_stop()
    {
        using var rig = Rig(clients: 2, GameCharacters);
        var onHost = Spawn<PlayerCharacter>(rig.Host, Ranger, new Vector3(10f, 0f, 10f), PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        var onB = CopyOn(rig, rig.B, onHost);
        var rest = In(rig.B, () => Spine(onB).LocalRotation);

        foreach (float pitch in new[] { 35f, -20f })
        {
            In(rig.A, () => Eye(own).LocalRotation = Quat.Euler(pitch, 0f, 0f));
            // The eye's pitch about X becomes a roll about the spine's Z with the sign turned: 35
            // gives -35, and -20 gives the 20 used for the last rotation below.
            var wanted = Quat.Euler(0f, -90f, -pitch);
            rig.Pump(() => new[] { (rig.Host, (CharacterSystem)onHost), (rig.B, onB) }.All(p => In(p.Item1, () => Angle(Spine(p.Item2).LocalRotation, wanted)) < 0.5f));
            // the chest leans with the aim: looking down tips it forward, past the rest pose
            Assert.True(In(rig.B, () => Angle(Spine(onB).LocalRotation, rest)) > Math.Abs(pitch) - 1f);
        }

        // the owner goes quiet: its copies hold the last rotation
        var last = Quat.Euler(0f, -90f, 20f);
        // Switched off on the owner only, so the other copies keep running their own animation
        // with no new aim coming in.
        In(rig.A, () => own.gameObject.GetComponent<CharacterAnimation>()!.Enabled = false);
        rig.Run(60);
        Assert.True(In(rig.B, () => Angle(Spine(onB).LocalRotation, last)) < 0.05f);
        Assert.Equal(0, onHost.Refusals);
    }

    /// <summary>The local player's game character standing in the yard, offline.</summary>
    static (Runtime Rt, PlayerCharacter Own, CharacterFootStep Steps) Walker(SurfaceKind? floor = null)
    {
        var rt = Offline(GameCharacters);
        // With no floor kind given the ground carries no FootSurface, which is the case expected
        // to sound of grass.
        if (floor is { } kind) In(rt, () => rt.Scene.FindByName("Floor")!.AddComponent(new FootSurface { Kind = kind }));
        var own = Spawn<PlayerCharacter>(rt, Ranger, new Vector3(-30f, 0f, -30f), "0");
        // Waits until the body has landed and come to rest, so the drop from its spawn point does
        // not mix with the steps a test counts.
        rt.RunUntil(() => own.Motor!.IsGrounded() && own.Motor.OjectVelocity.Length() < 1e-3f);
        return (rt, own, In(rt, () => own.GetComponent<CharacterFootStep>()!));
    }

    public static TheoryData<bool, int> Walks => new() { { false, 150 }, { true, 150 }, { true, 400 } };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Steps_sound_once_per_stretch_walked_on_the_ground_and_stop_when_standing(bool sprint, int frames)
    {
        var (rt, own, steps) = Walker();
        using var _ = rt;
        int before = steps.Played;
        float walked = 0f;
        own.Sprint = sprint;
        for (int i = 0; i < frames; i++)
        {
            In(rt, () => own.MoveTo(Vec.Forward));
            rt.Step(Frame);
            walked += own.Motor!.movement.velocity.Length() * Frame;
        }
        // One step is due per Delay walked. With a Delay of 2, a walk of 7.5 would give 3. The
        // range allows one either way, since the stretch under way at the start and end is
        // unknown.
        int expected = (int)(walked / steps.Delay);
        Assert.True(walked > steps.Delay, $"walked only {walked}");
        Assert.InRange(steps.Played - before, expected - 1, expected + 1);

        int walking = steps.Played;
        // Zero movement is sent for 150 frames so the body can slow to a stop. Only after that
        // must the count stay exactly still.
        for (int i = 0; i < 150; i++)
        {
            In(rt, () => own.MoveTo(Vector3.Zero));
            rt.Step(Frame);
        }
        // the stretch begun while walking may still end in one step
        Assert.InRange(steps.Played - walking, 0, 1);
        int still = steps.Played;
        rt.Steps(100);
        Assert.Equal(still, steps.Played);
    }

    [Fact]
    public void A_jumping_walker_sounds_its_steps_only_on_the_ground()
    {
        var (rt, own, steps) = Walker();
        using var _ = rt;
        own.Sprint = true;
        int airborne = 0, inAir = 0;
        for (int i = 0; i < 400; i++)
        {
            int played = steps.Played;
            In(rt, () =>
            {
                own.MoveTo(Vec.Forward);
                // Jump is held for 20 frames and released for 20, ten times over the run, so the
                // walker keeps leaving the ground and coming back.
                own.Motor!.inputJump = i % 40 < 20;
            });
            rt.Step(Frame);
            if (!own.Motor!.grounded)
            {
                inAir++;
                // The count was taken before the frame, so a change seen while off the ground is a
                // step sounded in the air.
                if (steps.Played != played) airborne++;
            }
        }
        // Without enough frames in the air the zero below would prove nothing. The last check
        // likewise rules out a walker that never sounds at all.
        Assert.True(inAir > 50, $"in the air for {inAir} frames only");
        Assert.Equal(0, airborne);
        Assert.True(steps.Played > 0);
    }

    public static TheoryData<SurfaceKind?, SurfaceKind> Surfaces => new()
    {
        { null, SurfaceKind.Grass },
        { SurfaceKind.Wood, SurfaceKind.Wood },
        { SurfaceKind.Stone, SurfaceKind.Stone },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Steps_sound_of_what_the_ground_is_made_of(SurfaceKind? floor, SurfaceKind heard)
    {
        var (rt, own, steps) = Walker(floor);
        using var _ = rt;
        own.Sprint = true;
        int before = steps.Played;
        rt.RunUntil(() =>
        {
            In(rt, () => own.MoveTo(Vec.Forward));
            // Waits for two steps, so the surface read below does not rest on the first one alone.
            return steps.Played > before + 1;
        });
        Assert.Equal(heard, steps.LastSurface);
        var clips = heard switch
        {
            SurfaceKind.Wood => CharacterSounds.WoodSteps,
            SurfaceKind.Stone => CharacterSounds.StoneSteps,
            _ => CharacterSounds.Footsteps,
        };
        // The audio history may hold other sounds too, so only clips with "step" in their name are
        // compared with the expected set.
        var played = rt.GetModule<AudioSystem>().History.Select(h => h.Clip).Where(c => c.Name.Contains("step")).ToList();
        Assert.NotEmpty(played);
        Assert.All(played, c => Assert.Contains(c, clips));
    }

    [Theory]
    [InlineData("Boardwalk", SurfaceKind.Wood)]
    [InlineData("Flagstones", SurfaceKind.Stone)]
    public void Zombie_land_has_footings_whose_steps_sound_of_their_make(string footing, SurfaceKind kind)
    {
        using var rt = Flow.GameWorld.Playing("zombieland");
        var own = In(rt, () => Grimhold.playerManager!.playingCharacter!);
        var steps = In(rt, () => own.GetComponent<CharacterFootStep>()!);
        var at = In(rt, () => rt.Scene.FindByName(footing)!.Transform.Position);
        // set down on the footing's middle, then walk along it
        In(rt, () => own.transform.Position = at + new Vector3(0f, 1f, -1f));
        // The body is set one unit above the footing, so it must land before it walks, or it could
        // move off while still falling.
        rt.RunUntil(() => own.Motor!.IsGrounded());
        own.Sprint = true;
        int before = steps.Played;
        rt.RunUntil(() =>
        {
            In(rt, () => own.MoveTo(Vec.Forward));
            // The first step is enough here, and waiting for more could carry the walker off the
            // end of the footing.
            return steps.Played > before;
        });
        Assert.Equal(kind, steps.LastSurface);
    }
}
