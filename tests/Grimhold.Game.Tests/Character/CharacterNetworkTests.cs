/*
 * Runs a host and one or two clients together and checks what each peer shows and accepts for a
 * networked character. The host spawns and owns the view, the player whose ID it carries drives
 * it, and CopyOn finds the matching object on another peer. Commands go through In on the chosen
 * peer, and Run or Pump then advances the rig until messages have arrived. Effects on the calling
 * peer can be asserted at once, those elsewhere after pumping. To show that something did not
 * happen, tests run extra frames before looking, since an early check would pass while a message
 * was still under way.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters here because
/// one test paces its frames by a real clock.
/// </summary>
[Collection(RealTime.Name)]
public class CharacterNetworkTests
{
    /// <summary>Client A's character, made by the host as spawning does, with its copies on every peer.</summary>
    static (PlayerCharacter OnA, PlayerCharacter OnHost, PlayerCharacter OnB) SpawnA(NetRig rig, Vector3 at, float yaw = 0f)
    {
        // Passing the player ID of client A makes A the driver even though the host creates the
        // object and owns its view.
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, at, PlayerOf(rig.A), team: "PUPPY", yaw: yaw);
        return (CopyOn(rig, rig.A, onHost), onHost, CopyOn(rig, rig.B, onHost));
    }

    [Fact]
    public void A_joined_players_character_is_followed_smoothly_by_the_host_and_the_other_client()
    {
        using var rig = Rig(clients: 2);
        var (own, onHost, onB) = SpawnA(rig, new Vector3(-40f, 0f, -40f));
        rig.Run(30);
        Assert.True(own.Motor!.IsActive);
        Assert.False(onHost.Motor!.IsActive); // the host owns the view but its player drives it
        Assert.False(onB.Motor!.IsActive);

        // the host follows the driver, and shows the other client what it follows
        var followers = new[] { onHost, onB };
        // Each follower is compared with the peer it takes its state from: the host with the
        // driver, and B with the host. The lag limit therefore applies per hop and not to B
        // against the driver.
        var sources = new[] { own, onHost };
        var last = followers.Select(f => f.transform.Position).ToArray();
        var ownLast = own.transform.Position;
        float ownStep = 0f, worstLag = 0f, backwards = 0f;
        int holds = 0, watched = 0;
        string? jump = null;
        own.Sprint = true;
        // copies follow on the network's real clock, so the frames are paced in real time as a game's are;
        // the clock starts right after a frame, so the first watched frame's interval is known too
        rig.Frame(() => In(rig.A, () => own.MoveTo(Vec.Forward)));
        // Positions are taken again after the unclocked frame, so the first measured step and the
        // first measured interval cover the same frame.
        for (int i = 0; i < followers.Length; i++) last[i] = followers[i].transform.Position;
        ownLast = own.transform.Position;
        var clock = Stopwatch.StartNew();
        double lastAt = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            rig.Frame(() => In(rig.A, () => own.MoveTo(Vec.Forward)));
            double at = clock.Elapsed.TotalSeconds, took = at - lastAt;
            lastAt = at;
            // Keeps the longest step the driver has made so far, which sets the scale for what a
            // copy may do in one frame.
            ownStep = MathF.Max(ownStep, Vector3.Distance(ownLast, own.transform.Position));
            ownLast = own.transform.Position;
            // a frame the machine made late may show that much more of the driver's walk, no more
            float allowed = MathF.Max(ownStep * 2.5f, own.MoveSpeedMax * (float)(took * (1 + SnapshotBuffer<Pose>.MaxStretch)) + 0.005f);
            for (int i = 0; i < followers.Length; i++)
            {
                var p = followers[i].transform.Position;
                float step = Vector3.Distance(last[i], p);
                // The first jump is kept and asserted after the loop, so the message names the
                // frame where the trouble began and not a later consequence.
                if (step > allowed) jump ??= $"copy {i} jumped {step} in frame {frame}; the driver moves at most {ownStep}";
                // The walk goes along positive Z, so a negative difference is a step back; the
                // most negative one is kept.
                backwards = MathF.Min(backwards, p.Z - last[i].Z);
                last[i] = p;
                // Lag and standstills are counted from frame 31 on, once the copies are under way.
                // That leaves 89 frames for two copies, 178 samples, so the limit of watched / 50
                // allows 3 holds. Jumps and backward steps are checked from frame 0.
                if (frame <= 30) continue;
                worstLag = MathF.Max(worstLag, Vector3.Distance(p, sources[i].transform.Position));
                watched++;
                if (step < 1e-4f) holds++;
            }
            // Waits for the time this frame should end counted from the start of the clock, so one
            // late frame shortens the following waits and the delay does not add up.
            double wait = (frame + 1) * Frame - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Assert.True(own.transform.Position.Z > -40f + 3f, $"the driver walked, to {own.transform.Position}");
        Assert.True(ownStep > 0.05f);
        Assert.True(jump == null, jump);
        // shown between received states, not stepping from one to the next at the network's tick
        Assert.True(holds <= watched / 50, $"a copy stood still in {holds} of {watched} frames while the driver walked");
        Assert.True(backwards > -1e-3f, $"a copy stepped back by {-backwards}");
        Assert.True(worstLag < 1f, $"a copy trailed what it follows by {worstLag}");
        Assert.True(followers.All(f => f.Motor!.OjectVelocity.Z > 4f), "the copies know the driver's velocity");
        Assert.All(followers, f => Assert.Equal(1, f.animator!.GetInteger("LowerState")));

        // standing again: every copy settles where the driver stands, facing its way
        In(rig.A, () => { own.Sprint = false; own.Move(Vector3.Zero); own.transform.Rotation = Quat.Euler(0f, 90f, 0f); });
        rig.Pump(() => followers.All(f => Vector3.Distance(f.transform.Position, own.transform.Position) < 0.01f
                                        && Quat.Angle(f.transform.Rotation, own.transform.Rotation) < 0.5f));
        Assert.Equal(0, onHost.Refusals + onB.Refusals + own.Refusals);
    }

    [Fact]
    public void Copies_jump_to_a_driver_put_far_away_instead_of_sliding_there()
    {
        using var rig = Rig(clients: 2);
        var (own, onHost, onB) = SpawnA(rig, new Vector3(-40f, 0f, 40f));
        Settle(rig, own, onHost, onB);
        var from = own.transform.Position;
        var to = from + new Vector3(0f, 0f, -30f);
        // Sets the transform directly, 30 units away, without walking, which is the case the
        // copies must recognise as a jump.
        In(rig.A, () => own.transform.Position = to);

        var copies = new[] { onHost, onB };
        var between = new List<Vector3>();
        rig.Pump(() => copies.All(c => Vector3.Distance(c.transform.Position, own.transform.Position) < 1e-3f), between: () =>
        {
            foreach (var c in copies)
            {
                var p = c.transform.Position;
                // Records a copy that is more than a unit from both the old place and the driver.
                // Going from about Z 40 to Z 10, a copy seen at Z 25 is 15 from each end and
                // counts as sliding, while one waiting or arrived does not.
                if (Vector3.Distance(p, from) > 1f && Vector3.Distance(p, own.transform.Position) > 1f) between.Add(p);
            }
        });
        // Confirms that the driver really stayed at its new place; had it been put back, the
        // copies could match it without having jumped at all.
        Assert.True(Vector3.Distance(own.transform.Position, to) < 0.1f, $"the driver stayed at {own.transform.Position}");
        Assert.True(between.Count == 0, $"a copy slid through {string.Join(", ", between.Take(3))}");
    }

    /// <summary>Counts the transforms that arrive for the character it sits beside.</summary>
    public sealed class TransformCounter : Behaviour
    {
        public int Arrived;

        /// <summary>
        /// Name and parameters match the transform call of the character, so this component on the
        /// same object receives it as well and can count arrivals without touching the character.
        /// </summary>
        [RemoteCall(From.Anyone, State = true)]
        public void UpdateTransform(Vector3 position, Quaternion rotation, Vector3 velocity, NetworkMessageInfo info) => Arrived++;
    }

    [Fact]
    public void A_standing_character_sends_no_transform_and_a_walking_one_sends_it_at_the_tick()
    {
        using var rig = Rig(clients: 1);
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, new Vector3(35f, 0f, -35f), PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        Settle(rig, own, onHost);
        // Added after settling, so transforms sent while the character found its footing are not
        // in the count.
        var counter = In(rig.Host, () => onHost.gameObject.AddComponent(new TransformCounter()));
        const int frames = 100; // two seconds: two refreshes, and 60 network ticks

        rig.Run(frames);
        int standing = counter.Arrived;
        rig.Run(frames, () => In(rig.A, () => own.MoveTo(Vec.Forward)));
        int walking = counter.Arrived - standing;

        // the capsule settling by a hair each step is no change, and a refresh of an unchanged row is not applied again
        Assert.Equal(0, standing);
        // Sixty ticks fall into the two seconds, with slack on both sides for where the ticks
        // land. Sending once per frame would give about 100 and fail.
        Assert.InRange(walking, 40, 70);
    }

    [Fact]
    public void A_seated_copy_takes_only_rotation_and_velocity()
    {
        using var rig = Rig(clients: 2);
        var (own, _, onB) = SpawnA(rig, new Vector3(-30f, 0f, 20f));
        rig.Run(20);
        // The seat exists in the scene of B alone. Parenting the copy to it there leaves the
        // driver and the host unseated, so transforms from a walking driver keep arriving at a
        // seated copy.
        var seat = In(rig.B, () =>
        {
            var go = new GameObject("Seat");
            go.Transform.Position = onB.transform.Position + new Vector3(0f, 0.5f, 0f);
            rig.B.Scene.Add(go);
            onB.transform.SetParent(go.Transform);
            return go;
        });
        // The local offset to the seat must stay exactly the same, since an applied network
        // position would alter it.
        var seated = onB.transform.LocalPosition;

        // The driver walks and turns 2 degrees a frame, ending at 118 degrees. At 0.7 units a
        // second for 1.2 seconds it gets about 0.84 units away, enough for the 0.5 checked below.
        for (int frame = 0; frame < 60; frame++)
            rig.Frame(() => In(rig.A, () => { own.MoveTo(Vec.Right); own.transform.Rotation = Quat.Euler(0f, frame * 2f, 0f); }));
        rig.Pump(() => Quat.Angle(onB.transform.Rotation, own.transform.Rotation) < 0.5f);

        Assert.True(Vector3.Distance(own.transform.Position, onB.transform.Position) > 0.5f, "the driver walked away from the seat");
        Assert.Equal(seated, onB.transform.LocalPosition);
        Assert.InRange(Vector3.Distance(onB.Motor!.OjectVelocity, own.Motor!.OjectVelocity), 0f, 0.05f);
        Assert.True(onB.Motor.OjectVelocity.X > 0.3f);
        GC.KeepAlive(seat);
    }

    [Fact]
    public void A_networked_ray_attack_hits_the_dummy_on_the_host_and_plays_the_hit_sound_on_every_peer()
    {
        using var rig = Rig(clients: 2);
        var (own, onHost, onB) = SpawnA(rig, Vector3.Zero);
        rig.Run(20);
        var dummy = Dummy(rig.Host);

        In(rig.A, () => own.DoDamage(own.transform.Position + own.DamageOffset, new[] { own.transform.Forward }, BareDamage, BareReach, 1, own.ID, own.Team));

        // the attacker hears it at once, from its own resolution and from its test of the rays
        Assert.Equal(2, Plays(rig.A, HitClip));
        // The host resolves the damage and passes the attack on, so it must be heard once on B;
        // the lowered HP then travels to the dummy copies separately and is awaited in a second
        // pump.
        rig.Pump(() => dummy.HP == 100 - BareDamage && Plays(rig.B, HitClip) == 1);
        Assert.Equal(own.ID, dummy.LastHitByID);
        Assert.Equal(1, Plays(rig.Host, HitClip));
        rig.Pump(() => Dummy(rig.A).HP == 100 - BareDamage && Dummy(rig.B).HP == 100 - BareDamage);
        // Extra frames give an echo to the attacker, or a second subtraction on the host, time to
        // show up before the counts are checked again.
        rig.Run(10);
        Assert.Equal(2, Plays(rig.A, HitClip)); // nothing came back to the attacker
        Assert.Equal(100 - BareDamage, dummy.HP);
        GC.KeepAlive(onHost);
        GC.KeepAlive(onB);
    }

    [Fact]
    public void The_hosts_own_bare_attack_and_animations_reach_every_client()
    {
        using var rig = Rig(clients: 1);
        var own = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, Vector3.Zero, "0");
        var onA = CopyOn(rig, rig.A, own);
        rig.Run(20);

        In(rig.Host, () => { own.AttackAnimation(3); own.DoDamage(); });
        // Read with no frame run in between, since the host resolves its own attack within the
        // call.
        Assert.Equal(100 - BareDamage, Dummy(rig.Host).HP);
        Assert.Equal(1, Plays(rig.Host, HitClip)); // the bare attack only resolves, it does not test
        rig.Pump(() => Plays(rig.A, HitClip) == 1 && onA.animator!.GetInteger("Shoot_Type") == 3);
        Assert.True(onA.animator!.GetBool("Shoot"));
        rig.Pump(() => Dummy(rig.A).HP == 100 - BareDamage);
    }

    [Fact]
    public void An_animal_the_host_drives_bites_on_every_peer_and_only_the_host_counts_the_damage()
    {
        using var rig = Rig(clients: 1);
        var animal = In(rig.Host, () => Network.Instantiate(AnimalTemplate, new Vector3(20f, 0.05f, 0f), Quaternion.Identity, 0)!.GetComponent<AnimalCharacter>()!);
        // Placed 1.6 units ahead of the animal along positive Z, the direction an unrotated
        // character faces, so that the bite reaches it.
        var prey = In(rig.Host, () => Network.Instantiate(DamageTargets.DummyTemplate, new Vector3(20f, 0f, 1.6f), Quaternion.Identity, 0)!.GetComponent<DamageManager>()!);
        var animalOnA = CopyOn(rig, rig.A, animal);
        var preyView = prey.networkViewer!.ViewID;
        // Three things must hold before the bite: client A knows the prey, the animal has landed
        // after its rise at start, and its copy on A stands in nearly the same place. Looking up
        // the prey on A earlier could find no view.
        rig.Pump(() => In(rig.A, () => Network.FindView(preyView) != null) && animal.Motor!.IsGrounded()
                      && Vector3.Distance(animal.transform.Position, animalOnA.transform.Position) < 0.05f);
        var preyOnA = In(rig.A, () => Network.FindView(preyView)!.GetComponent<DamageManager>()!);

        In(rig.Host, () => { animal.AttackAnimation(); animal.DoAttack(); });
        // The exact damage of the bite is not fixed here. The value on the host becomes the
        // reference that the client must reach and that neither side may go below.
        int left = prey.HP;
        Assert.True(left < 100);
        Assert.Equal(2, Plays(rig.Host, HitClip)); // its own resolution, then the test of the cone
        rig.Pump(() => Plays(rig.A, HitClip) == 1 && animalOnA.animator!.GetBool("Attacking") && preyOnA.HP == left);
        Assert.Equal(0f, animalOnA.spdMovAtkMult);
        rig.Run(10);
        Assert.Equal(left, prey.HP); // the client's resolution of the bite subtracted nothing more
        Assert.Equal(left, preyOnA.HP);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fall_from_the_tower_kills_the_hosts_own_character_and_a_joined_players_character(bool hostsOwn)
    {
        using var rig = Rig(clients: 1);
        // Stands 0.4 units inside the edge of the tower on its positive Z side, so walking forward
        // soon leads over it.
        var top = TowerAt + new Vector3(0f, TowerHeight, TowerSize / 2f - 0.4f);
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, top, hostsOwn ? "0" : PlayerOf(rig.A));
        var onA = CopyOn(rig, rig.A, onHost);
        var driver = hostsOwn ? onHost : onA;
        var driverRt = hostsOwn ? rig.Host : rig.A;
        // Added on the host before the fall, so that a death reported twice would be counted
        // twice.
        var deaths = In(rig.Host, () => onHost.gameObject.AddComponent(new DamageFixture.DeathProbe()));
        // Waits until the driver stands on the tower and the other copy agrees, so the fall starts
        // from a settled state and not from the spawn.
        rig.Pump(() => driver.Motor!.IsGrounded() && Vector3.Distance(onHost.transform.Position, onA.transform.Position) < 0.05f);

        float lowest = 0f;
        rig.Pump(() => onHost.IsDestroyed && onA.IsDestroyed, between: () =>
        {
            // Each peer destroys its own copy at its own time, so both are checked before use; the
            // loop goes on until both are gone.
            if (!driver.IsDestroyed) In(driverRt, () => driver.MoveTo(Vec.Forward));
            if (!onHost.IsDestroyed) lowest = MathF.Min(lowest, onHost.Motor!.OjectVelocity.Y);
        });

        Assert.Equal(1, deaths.Deaths);
        Assert.Equal(100 - CharacterSystem.FallDamage, onHost.HP);
        // A fall has no attacker, so the ID of the last hitter must stay empty.
        Assert.Equal("", onHost.LastHitByID);
        Assert.Equal(-onHost.Motor!.maxFallSpeed, lowest, 1); // the host saw the fall at the top speed
    }

    [Fact]
    public void A_short_drop_of_a_joined_players_character_hurts_nobody()
    {
        using var rig = Rig(clients: 1);
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, new Vector3(-20f, 8f, 20f), PlayerOf(rig.A));
        var onA = CopyOn(rig, rig.A, onHost);
        rig.Pump(() => onA.Motor!.IsGrounded() && Vector3.Distance(onHost.transform.Position, onA.transform.Position) < 0.05f);
        // Leaves time for damage from the landing to arrive before the HP is read.
        rig.Run(20);
        Assert.True(onHost.isAlive && !onHost.IsDestroyed);
        Assert.Equal(100, onHost.HP);
    }

    /// <summary>
    /// One call for each message a driver may send, with values that would show if applied: a
    /// distant position, animation type 7, a lit flashlight, a turned head, and damage of 90 that
    /// would lower a dummy from 100. A new entry needs a matching check in Untouched, while the
    /// expected counts follow the length of the array.
    /// </summary>
    static readonly (string Method, object[] Args)[] Forgeries =
    {
        (nameof(CharacterSystem.UpdateTransform), new object[] { new Vector3(5f, 9f, 5f), Quat.Euler(0f, 90f, 0f), new Vector3(0f, -25f, 0f) }),
        (nameof(CharacterSystem.doDamage), new object[] { new Vector3(0f, 1f, 0f), "0,0,1", 90, 5f, 3, "9", "" }),
        (nameof(CharacterSystem.doOverlapDamage), new object[] { new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f), 90, 5f, -1f, "9", "" }),
        (nameof(CharacterSystem.attackAnimation), new object[] { 7 }),
        (nameof(CharacterSystem.attackTo), new object[] { Vec.Forward, 7 }),
        (nameof(CharacterSystem.updateAnimation), new object[] { 7 }),
        (nameof(PlayerCharacter.toggleFlash), new object[] { true }),
        (nameof(PlayerCharacter.UpdateHeadRotation), new object[] { Quat.Euler(30f, 0f, 0f) }),
    };

    /// <summary>
    /// Looks for the traces the entries of Forgeries would leave: a moved body, a lit flashlight, a
    /// turned head, type 7 or a raised Shoot.
    /// </summary>
    static void Untouched(PlayerCharacter c, Vector3 at)
    {
        Assert.InRange(Vector3.Distance(at, c.transform.Position), 0f, 0.01f);
        Assert.False(c.ToggleFlashlight);
        Assert.Equal(default, c.CameraRotation);
        Assert.NotEqual(7, c.animator!.GetInteger("Shoot_Type"));
        Assert.False(c.animator.GetBool("Shoot"));
        Assert.True(c.isAlive);
    }

    [Fact]
    public void Calls_about_a_character_from_a_player_who_does_not_drive_it_are_refused_on_the_host_and_not_passed_on()
    {
        using var rig = Rig(clients: 2);
        var (onA, onHost, onB) = SpawnA(rig, Vector3.Zero);
        Settle(rig, onA, onHost, onB);
        var at = onHost.transform.Position;
        // The statistic is a running total, so the count before the calls is subtracted; the eight
        // forgeries must add exactly eight.
        long refusedBefore = In(rig.Host, () => Network.Stats.Refused);

        // B asks the host, as a driver would
        In(rig.B, () => { foreach (var (m, a) in Forgeries) onB.networkViewer!.RPC(m, RPCMode.Server, a); });
        rig.Pump(() => onHost.Refusals == Forgeries.Length);
        rig.Run(20);
        Assert.Equal(Forgeries.Length, In(rig.Host, () => Network.Stats.Refused) - refusedBefore);
        Assert.Equal(0, onA.Refusals); // nothing reached A
        Untouched(onHost, at);
        Untouched(onA, at);
        Assert.Equal(100, Dummy(rig.Host).HP);
        Assert.True(rig.Host.Log.Contains($"refused {nameof(CharacterSystem.doDamage)}"));

        // B sends to everyone: the engine hands the calls on before any game check, so A refuses them too
        In(rig.B, () => { foreach (var (m, a) in Forgeries) onB.networkViewer!.RPC(m, RPCMode.Others, a); });
        // The host refuses the second batch as well, bringing its total to 16, while A, which saw
        // nothing of the first, reaches 8.
        rig.Pump(() => onA.Refusals == Forgeries.Length && onHost.Refusals == 2 * Forgeries.Length);
        rig.Run(20);
        Untouched(onHost, at);
        Untouched(onA, at);
        Assert.Equal(100, Dummy(rig.Host).HP);
        Assert.Equal(100, Dummy(rig.A).HP);
    }

    [Fact]
    public void Identity_movement_and_saved_data_come_from_the_host_only()
    {
        using var rig = Rig(clients: 2);
        var (onA, onHost, onB) = SpawnA(rig, new Vector3(10f, 0f, 10f));
        Settle(rig, onA, onHost, onB);
        var at = onHost.transform.Position;
        In(rig.B, () =>
        {
            var view = onB.networkViewer!;
            view.RPC(nameof(CharacterSystem.receivePlayerInfo), RPCMode.Server, PlayerOf(rig.B), "KITTY", "stolen", "B", "b");
            view.RPC(nameof(CharacterSystem.MoveToPosition), RPCMode.Server, new Vector3(40f, 0f, 10f));
            view.RPC(nameof(CharacterSystem.MoveTo), RPCMode.Server, Vec.Forward);
            view.RPC(nameof(CharacterSystem.ApplyData), RPCMode.Server, "u^n^^^0^1,2,3^yard^0^0^0^k");
        });
        // These four calls are stopped by permission before the character sees them, so the test
        // waits for their log entries and not for Refusals.
        rig.Pump(() => rig.Host.Log.Count("not permitted") >= 4);
        rig.Run(20);
        Assert.Equal(PlayerOf(rig.A), onHost.ID);
        Assert.Equal("key-" + onHost.ID, onHost.CharacterKey);
        Assert.Equal(Vector3.Zero, onHost.Motor!.inputMoveDirection);
        Assert.InRange(Vector3.Distance(at, onHost.transform.Position), 0f, 0.01f);
        Assert.Equal(PlayerOf(rig.A), onA.ID);
    }

    [Fact]
    public void A_client_takes_only_the_ID_and_key_from_the_hosts_player_info()
    {
        using var rig = Rig(clients: 1);
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, new Vector3(15f, 0f, -15f), PlayerOf(rig.A));
        var onA = CopyOn(rig, rig.A, onHost);
        // Distinct local values are set first, so that an overwrite by the message from the host
        // would be seen.
        In(rig.A, () => { onA.Team = "mine"; onA.UserName = "kept"; onA.UserID = "kept-id"; });
        In(rig.Host, () => onHost.ReceivePlayerInfo(PlayerOf(rig.A), "KITTY", "key-x", "Ann", "uid-9"));
        // The key is the sign that the message has arrived, because the ID it carries is the one A
        // already had.
        rig.Pump(() => onA.CharacterKey == "key-x");
        Assert.Equal(PlayerOf(rig.A), onA.ID);
        Assert.Equal(("mine", "kept", "kept-id"), (onA.Team, onA.UserName, onA.UserID));
        Assert.Equal(("KITTY", "Ann", "uid-9"), (onHost.Team, onHost.UserName, onHost.UserID));
    }

    [Fact]
    public void The_host_attacks_in_a_client_characters_name_and_no_harder_than_the_character_can()
    {
        using var rig = Rig(clients: 2);
        var (own, onHost, onB) = SpawnA(rig, Vector3.Zero);
        // Stands three units beyond the bare reach behind the attacker. The requested reach of 500
        // would hit it, the limited one cannot.
        var far = DummyAtPoint(rig.Host, new Vector3(0f, 0f, -BareReach - 3f));
        rig.Run(20);
        var dummy = Dummy(rig.Host);
        var view = own.networkViewer!;
        var eye = own.transform.Position + own.DamageOffset;
        // Five equal directions, separated by bars, all at the near dummy; if each counted, it
        // would lose five times the damage.
        const string fiveAhead = "0,0,1|0,0,1|0,0,1|0,0,1|0,0,1";

        // five rays, huge damage, reach and penetration, someone else's name and team
        In(rig.A, () => view.RPC(nameof(CharacterSystem.doDamage), RPCMode.Server, eye, fiveAhead, 5000, 500f, 9, "7", "KITTY"));
        rig.Pump(() => dummy.HP < 100);
        rig.Run(10);
        Assert.Equal(100 - BareDamage, dummy.HP); // one ray of the bare attack's damage
        Assert.Equal(own.ID, dummy.LastHitByID);

        // backwards, beyond the bare attack's reach: the far dummy is not reached
        In(rig.A, () => view.RPC(nameof(CharacterSystem.doDamage), RPCMode.Server, eye, "0,0,-1", 10, 500f, 1, "", ""));
        // negative damage, and an attack from the other end of the yard
        In(rig.A, () => view.RPC(nameof(CharacterSystem.doDamage), RPCMode.Server, eye, "0,0,1", -40, 2f, 1, "", ""));
        In(rig.A, () => view.RPC(nameof(CharacterSystem.doDamage), RPCMode.Server, new Vector3(0f, 1f, 60f), "0,0,-1", 10, 2f, 1, "", ""));
        // Three calls were sent but two are refused: the negative damage and the distant origin.
        // The backward ray is accepted with its reach cut down, and so it hits nothing.
        rig.Pump(() => onHost.Refusals == 2);
        rig.Run(10);
        Assert.Equal(100, far.HP);
        Assert.Equal(100 - BareDamage, dummy.HP);
        GC.KeepAlive(onB);
    }

    [Fact]
    public void The_host_widens_no_bite_beyond_the_character_and_pushes_no_harder()
    {
        using var rig = Rig(clients: 1);
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, Vector3.Zero, PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        // Close enough to be caught by a full circle, so its untouched HP shows that the host
        // narrowed the requested angle.
        var behind = DummyAtPoint(rig.Host, new Vector3(0f, 0f, -1.5f));
        rig.Run(20);
        var dummy = Dummy(rig.Host);
        var eye = own.transform.Position + own.DamageOffset;

        // a full circle (dot −1), a thousand-unit push, huge damage and radius
        In(rig.A, () => own.networkViewer!.RPC(nameof(CharacterSystem.doOverlapDamage), RPCMode.Server, eye, new Vector3(0f, 0f, 1000f), 5000, 50f, -1f, "7", ""));
        rig.Pump(() => dummy.HP < 100);
        rig.Run(10);
        Assert.Equal(100, behind.HP);
        // at most every part once at the bare damage: legs ×0.5, torso ×1, head ×2
        Assert.InRange(dummy.HP, 100 - (int)(BareDamage * 3.5f), 100 - BareDamage);
        // A push of length 1000 was requested; the host must bring it down to at most 1, with a
        // small allowance for rounding.
        Assert.InRange(dummy.DirectionHit.Length(), 0f, 1.0001f);
        Assert.Equal(own.ID, dummy.LastHitByID);
    }

    [Fact]
    public void Animations_flashlight_and_head_of_a_joined_player_reach_the_host_and_the_other_client()
    {
        using var rig = Rig(clients: 2);
        var (own, onHost, onB) = SpawnA(rig, new Vector3(-15f, 0f, 25f));
        rig.Run(10);
        var copies = new[] { onHost, onB };

        In(rig.A, () => own.AttackAnimation(2));
        Assert.True(own.animator!.GetBool("Shoot"));
        rig.Pump(() => copies.All(c => c.animator!.GetBool("Shoot") && c.animator.GetInteger("Shoot_Type") == 2));

        // Clears the trigger left by the first attack on both copies; without this the False check
        // below could not tell whether UpdateAnimationState had raised it.
        In(rig.Host, () => onHost.animator!.ResetTrigger("Shoot"));
        In(rig.B, () => onB.animator!.ResetTrigger("Shoot"));
        In(rig.A, () => { own.AttackType = 5; own.UpdateAnimationState(); });
        rig.Pump(() => copies.All(c => c.animator!.GetInteger("Shoot_Type") == 5));
        Assert.All(copies, c => Assert.False(c.animator!.GetBool("Shoot")));

        In(rig.A, () => own.AttackTo(Vec.Left, 4));
        rig.Pump(() => copies.All(c => c.animator!.GetBool("Shoot") && c.animator.GetInteger("Shoot_Type") == 4));

        // the flashlight: its player shares it, though the host owns the view
        In(rig.A, () => { own.ToggleFlashlight = true; own.ToggleFlash(); });
        rig.Pump(() => copies.All(c => c.ToggleFlashlight));
        // the host is not this character's player: its toggle goes nowhere
        In(rig.Host, () => { onHost.ToggleFlashlight = false; onHost.ToggleFlash(); });
        // Gives a wrongly shared toggle time to arrive; the other two peers must still show the
        // light on.
        rig.Run(20);
        Assert.True(own.ToggleFlashlight);
        Assert.True(onB.ToggleFlashlight);

        var head = Quat.Euler(0f, 0f, -20f);
        // Sent to the host alone, so the rotation can reach B just by the host passing it on.
        In(rig.A, () => own.networkViewer!.RPC(nameof(PlayerCharacter.UpdateHeadRotation), RPCMode.Server, head));
        // rotations travel as state in their compact form, within a hundredth of a degree
        rig.Pump(() => copies.All(c => Quat.Angle(c.CameraRotation, head) < 0.01f));
        Assert.Equal(0, onHost.Refusals + onB.Refusals);
    }
}
