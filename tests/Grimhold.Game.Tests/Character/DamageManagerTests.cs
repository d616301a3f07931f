/*
 * Tests DamageManager in a single offline runtime: the arithmetic of a hit, the team rule, the
 * pain sound, death, the body left behind and its lifetime. A test builds a runtime and a target
 * through DamageFixture, steps a frame, then calls ApplyDamage or writes a field directly. A hit
 * takes effect inside the call, but cutting back, death and IsMine are settled in the frame step,
 * so those checks come after another rt.Frames. Work that needs a current runtime is done inside a
 * scope from rt.Enter().
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Player;
using static Grimhold.Game.Tests.Character.DamageFixture;

namespace Grimhold.Game.Tests.Character;

public class DamageManagerTests
{
    /// <summary>
    /// The target starts with 100 hit points and the hit is 25, so 75 means the damage was
    /// subtracted and 100 means the team rule held it back.
    /// </summary>
    [Theory]
    [InlineData("", "", 75)]          // nobody has a team
    [InlineData("KITTY", "", 75)]     // falls, hunger, thirst: no attacker team always hurts
    [InlineData("", "PUPPY", 75)]     // a target without a team takes damage from every team
    [InlineData("KITTY", "PUPPY", 75)]
    [InlineData("KITTY", "KITTY", 100)] // same non-empty team: no friendly fire
    public void Team_rule_decides_subtraction_but_sound_and_attacker_always_follow(string targetTeam, string attackerTeam, int expectedHp)
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt, team: targetTeam);
        rt.Frames(1);
        using var _ = rt.Enter();
        var dir = new Vector3(0, 0, 4);

        // No frame is stepped between this call and the checks: hit points, attacker, direction
        // and sound must all be settled when it returns.
        dm.ApplyDamage(25, dir, "7", attackerTeam);

        Assert.Equal(expectedHp, dm.HP);
        Assert.Equal("7", dm.LastHitByID);
        Assert.Equal(dir, dm.DirectionHit);
        Assert.Equal(1, PainPlays(rt));
    }

    /// <summary>
    /// Takes away the clips first and the audio source second. Both hits of 5 must still count, 100
    /// - 5 - 5 = 90, so a missing sound never stops the damage.
    /// </summary>
    [Fact]
    public void Silent_without_audio_source_or_clips()
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        rt.Frames(1);
        using var _ = rt.Enter();
        dm.SoundPain = Array.Empty<AudioClip>();
        dm.ApplyDamage(5, Vector3.Zero, "", "");
        Assert.Equal(0, PainPlays(rt));
        dm.Audiosource = null;
        dm.SoundPain = new[] { new AudioClip("pain", 22050, 1, new float[8]) };
        dm.ApplyDamage(5, Vector3.Zero, "", "");
        Assert.Equal(90, dm.HP);
    }

    [Fact]
    public void DirectDamage_message_applies_the_package()
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt, team: "KITTY");
        rt.Frames(1);
        using var _ = rt.Enter();
        // The two packages differ only in the attacker's team. The PUPPY one takes 30 from 100,
        // the KITTY one meets a target of its own team and takes nothing, which leaves 70 and not
        // 40.
        dm.gameObject.SendMessage("DirectDamage", new DamagePackage(Vector3.Zero, Vec.Forward, Vec.Up, 30, "car", "PUPPY"));
        dm.gameObject.SendMessage("DirectDamage", new DamagePackage(Vector3.Zero, Vec.Forward, Vec.Up, 30, "car", "KITTY"));
        Assert.Equal(70, dm.HP);
        Assert.Equal("car", dm.LastHitByID);
    }

    [Fact]
    public void Hit_points_and_armour_above_their_bounds_are_cut_back_next_frame()
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        rt.Frames(1);
        dm.HP = 250;
        dm.Armor = 130;
        // The write itself is not limited: 250 can be read back until the next frame cuts it to
        // 100.
        Assert.Equal(250, dm.HP);
        rt.Frames(1);
        Assert.Equal(100, dm.HP);
        Assert.Equal(100, dm.Armor);
        Assert.True(dm.isAlive);
    }

    /// <summary>
    /// With 40 hit points the rows end at 1, 0 and -1, so they pin the boundary on both sides: 1
    /// lives, 0 and below die.
    /// </summary>
    [Theory]
    [InlineData(40, 39, false)]
    [InlineData(40, 40, true)]   // exactly zero is death
    [InlineData(40, 41, true)]
    [InlineData(100, 10000, true)] // the fall rule always kills
    public void Death_when_hit_points_reach_zero(int hp, int damage, bool dies)
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        var probe = dm.gameObject.AddComponent<DeathProbe>();
        rt.Frames(1);
        using (rt.Enter())
        {
            dm.HP = hp;
            dm.ApplyDamage(damage, Vector3.Zero, "z", "");
        }
        // The hit only lowers the hit points. This frame finds them at zero or less, sends the
        // death message and destroys the object.
        rt.Frames(1);
        Assert.Equal(!dies, dm.isAlive);
        Assert.Equal(dies ? 1 : 0, probe.Deaths);
        Assert.Equal(dies, dm.gameObject.IsDestroyed);
        rt.Frames(2);
        Assert.Equal(dies ? 1 : 0, probe.Deaths); // death is decided once
    }

    /// <summary>
    /// ApplyDamage is not involved here: the frame step looks at the hit points themselves, so code
    /// that lowers them in another way needs no death call of its own.
    /// </summary>
    [Fact]
    public void Hit_points_set_to_zero_directly_also_kill()
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        rt.Frames(1);
        dm.HP = 0; // old age
        rt.Frames(1);
        Assert.False(dm.isAlive);
        Assert.True(dm.IsDestroyed);
    }

    [Fact]
    public void Dead_body_is_posed_like_the_living_object_and_pushed_by_the_hit()
    {
        using var rt = NewRuntime();
        var template = BodyTemplate("DummyBody");
        var dm = Damageable(rt, deadBody: template);
        rt.Frames(1);
        var root = dm.gameObject;
        // Root, torso and head all leave the pose they share with the template, so a body left in
        // its template pose would fail the checks below.
        root.Transform.Position = new Vector3(5, 0, -2);
        root.Transform.Rotation = Quat.Euler(0, 90, 0);
        var torso = root.Transform.GetChild(0);
        torso.LocalRotation = Quat.Euler(30, 0, 0);
        torso.GetChild(0).LocalPosition = new Vector3(0, 0.9f, 0.1f);
        var push = new Vector3(0, 2, 6);
        using (rt.Enter()) dm.ApplyDamage(100, push, "9", "");
        // The world pose is taken now because the coming frame destroys the living object.
        var headWas = torso.GetChild(0).Position;
        var torsoRot = torso.Rotation;

        rt.Frames(1);

        var body = Find(rt, "DummyBody(Clone)") ?? Find(rt, "DummyBody");
        Assert.NotNull(body);
        Assert.NotSame(template, body);
        Assert.Equal(root.Transform.Position, body!.Transform.Position);
        // Child indices follow the order in which BodyTemplate adds the limbs: Torso 0, Legs 1,
        // Tail 2, with Head under Torso.
        var bTorso = body.Transform.GetChild(0);
        // The dot product of two unit quaternions is close to 1 when they describe nearly the same
        // rotation.
        Assert.True(Quaternion.Dot(torsoRot, bTorso.Rotation) > 0.9999f);
        Assert.True(Vector3.Distance(headWas, bTorso.GetChild(0).Position) < 1e-3f);
        // Each limb takes the whole push as its velocity, not a share of it. The tolerance leaves
        // room for movement already simulated in this frame.
        foreach (var limb in new[] { bTorso, bTorso.GetChild(0) })
            Assert.True(Vector3.Distance(push, limb.gameObject.GetComponent<Rigidbody>()!.Velocity) < 0.5f);
        // a limb without a namesake keeps its template pose relative to the body root
        var tail = body.Transform.GetChild(2);
        Assert.Equal("Tail", tail.gameObject.Name);
        Assert.Equal(new Vector3(0, 0.2f, -0.5f), tail.LocalPosition);
    }

    [Theory]
    [InlineData(false, 180f)]
    [InlineData(true, 3f)]
    public void Dead_body_lifetime(bool oldAge, float lifetime)
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt, deadBody: BodyTemplate("Corpse"));
        dm.dieByLifeTime = oldAge;
        rt.Frames(1);
        dm.HP = 0;
        rt.Frames(1);
        Assert.Equal(lifetime, dm.DeadReplaceLifeTime);
        // Looks 0.2 seconds before the end and again 30 frames, half a second, later. For a
        // lifetime of 3 that is about frame 168 and frame 198, on either side of the limit at 180.
        int before = (int)((lifetime - 0.2f) * 60);
        rt.Frames(before);
        Assert.NotNull(FindBody(rt, "Corpse"));
        rt.Frames(30);
        Assert.Null(FindBody(rt, "Corpse"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a disabled component gets no quit callback but is still removed
    public void No_dead_body_when_quitting(bool disabled)
    {
        var rt = NewRuntime();
        var dm = Damageable(rt, deadBody: BodyTemplate("Corpse"));
        rt.Frames(1);
        dm.Enabled = !disabled;
        rt.Shutdown();
        Assert.True(dm.IsDestroyed);
        // Unlike FindBody, this does not skip destroyed roots, so even a body created and torn
        // down during the shutdown must not be listed.
        Assert.DoesNotContain(rt.Scene.Roots, r => r.Name.StartsWith("Corpse"));
    }

    [Fact]
    public void No_dead_body_while_a_level_loads()
    {
        using var rt = NewRuntime();
        rt.Levels.Register("empty", _ => { });
        var dm = Damageable(rt, deadBody: BodyTemplate("Corpse"));
        rt.Frames(1);
        // The load is carried out by the next frame, which removes the target although its hit
        // points are untouched. Removal alone must therefore not leave a body.
        rt.LoadLevel("empty");
        rt.Frames(1);
        Assert.True(dm.IsDestroyed);
        Assert.Null(FindBody(rt, "Corpse"));
    }

    [Fact]
    public void No_dead_body_without_a_template_but_removal_still_happens()
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        rt.Frames(1);
        dm.HP = -5;
        rt.Frames(1);
        Assert.True(dm.IsDestroyed);
        // The target was the only root, so an empty scene shows both that it went and that nothing
        // took its place.
        Assert.Empty(rt.Scene.Roots);
    }

    [Fact]
    public void Offline_initialisation_does_nothing()
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        rt.Frames(1);
        using var _ = rt.Enter();
        // No server was started, so the call must return before it sets the flag or writes the log
        // line that a networked host writes.
        dm.InitializeData();
        Assert.False(dm.Initialized);
        Assert.False(rt.Log.Contains("initialize character"));
    }

    [Theory]
    [InlineData(true, "3", "3", true)]
    [InlineData(true, "3", "4", false)]
    [InlineData(true, "0", "", false)]
    [InlineData(false, "3", "3", false)] // no game manager in the registry
    public void IsMine_follows_the_local_player_id_every_frame(bool withManager, string playerId, string objectId, bool mine)
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        if (withManager)
            using (rt.Enter())
            {
                var go = new GameObject("GameManager");
                var gm = go.AddComponent(new GameManager { PlayerID = playerId });
                rt.Scene.Add(go);
                Grimhold.gameManager = gm;
            }
        dm.ID = objectId;
        rt.Frames(1);
        Assert.Equal(mine, dm.IsMine);
        // Changing the id after a match must clear the flag, which shows that it is worked out
        // anew and not kept from the first frame.
        dm.ID = "someone else";
        rt.Frames(1);
        Assert.False(dm.IsMine);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Spectator_camera_follows_the_body_of_the_marked_object_only(bool spectator)
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt, deadBody: BodyTemplate("Corpse"));
        dm.spectreThis = spectator;
        SpectreCamera cam;
        using (rt.Enter())
        {
            var go = new GameObject("SpectreCamera");
            cam = go.AddComponent(new SpectreCamera());
            rt.Scene.Add(go);
        }
        rt.Frames(1);
        dm.HP = 0;
        rt.Frames(1);
        var body = FindBody(rt, "Corpse");
        Assert.NotNull(body);
        // A marked object hands the camera its body, not itself, since it is destroyed in the same
        // frame. For an unmarked one the camera's target stays null.
        Assert.Same(spectator ? body : null, cam.LookAtObject);
    }

    /// <summary>
    /// Compares only the start of the name, so a suffix added to a copy does not matter, and passes
    /// over roots already destroyed.
    /// </summary>
    static GameObject? FindBody(Runtime rt, string name) =>
        rt.Scene.Roots.FirstOrDefault(r => r.Name.StartsWith(name) && !r.IsDestroyed);
}
