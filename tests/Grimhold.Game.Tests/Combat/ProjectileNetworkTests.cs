using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Combat;

/// <summary>Grenades thrown over 127.0.0.1: the host's check of a client's throw, the owner it gives, the bounds on the stream.</summary>
public class ProjectileNetworkTests
{
    const string Grenade = "TestGrenade", Blast = "TestBlast", Timed = "TestTimed";
    const float Fuse = 0.6f;
    static readonly Vector3 ThrowerAt = new(-10f, 0f, -10f);
    static readonly Vector3 Hand = ThrowerAt + new Vector3(0f, 1.5f, 0.5f);

    /// <summary>The yard with a grenade clients may throw, checked as the game's are, and its blast.</summary>
    static readonly RigContent Content = new()
    {
        Seed = 9,
        FrameTime = Frame,
        Level = Yard,
        Install = rt =>
        {
            Install(rt);
            var blast = new GameObject(Blast);
            blast.AddComponent(new Explosion { Damage = 60, Radius = 6f, Force = 10f, Duration = 5f });
            rt.Templates.Register(Blast, blast);
            var g = new GameObject(Grenade);
            g.AddComponent<NetworkView>();
            g.AddComponent(new SphereCollider { Radius = 0.05f });
            g.AddComponent(new Rigidbody { Mass = 0.4f });
            g.AddComponent(new Projectile { Duration = Fuse, Spawn = blast });
            rt.Templates.RegisterClientCreatable(Grenade, g, Projectile.RefuseThrow);
            rt.Templates.Register(Timed, new GameObject(Timed, typeof(NetworkView), typeof(DestroyTest)));
        },
    };

    /// <summary>Client A's character, made by the host on team PUPPY, and its copy on A.</summary>
    static PlayerCharacter Thrower(NetRig rig)
    {
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, ThrowerAt, PlayerOf(rig.A), team: "PUPPY");
        CopyOn(rig, rig.A, onHost);
        return onHost;
    }

    static Projectile? Throw(Runtime rt, Vector3 at, string claimedId = "", string claimedTeam = "") => In(rt, () =>
    {
        var p = Network.Instantiate(Grenade, at, Quaternion.Identity, 0)?.GetComponent<Projectile>();
        if (p != null) { p.OwnerID = claimedId; p.OwnerTeam = claimedTeam; }
        return p;
    });

    static Explosion? BlastOn(Runtime rt) => In(rt, () => rt.Scene.FindAll<Explosion>().FirstOrDefault());
    static int Grenades(Runtime rt) => In(rt, () => rt.Scene.FindAll<Projectile>().Count);

    static DamageManager Target(NetRig rig, Vector3 at, string team)
    {
        var dm = In(rig.Host, () => Network.Instantiate(DamageTargets.DummyTemplate, at, Quaternion.Identity, 0)!.GetComponent<DamageManager>()!);
        dm.Team = team;
        return dm;
    }

    [Fact]
    public void A_clients_grenade_blows_up_on_every_peer_as_the_hosts_thrower_whatever_the_client_claims()
    {
        using var rig = Rig(clients: 2, Content);
        var thrower = Thrower(rig);
        var mate = Target(rig, ThrowerAt + new Vector3(-2f, 0f, 2f), "PUPPY");
        var foe = Target(rig, ThrowerAt + new Vector3(2f, 0f, 2f), "KITTY");
        rig.Run(5);

        // a lying client: its copy says the host threw it, for the other team, and streams that
        var own = Throw(rig.A, Hand, claimedId: "0", claimedTeam: "KITTY");
        Assert.NotNull(own);
        var everyone = new[] { rig.Host, rig.A, rig.B };
        rig.Pump(() => everyone.All(rt => BlastOn(rt) != null));
        rig.Run(2); // each blast acts in the frame after it appears
        Assert.All(everyone, rt => Assert.Equal(0, Grenades(rt)));

        var onHost = BlastOn(rig.Host)!;
        Assert.Equal(("1", "PUPPY"), (onHost.OwnerID, onHost.OwnerTeam));
        Assert.Equal(("1", "PUPPY"), (BlastOn(rig.B)!.OwnerID, BlastOn(rig.B)!.OwnerTeam));
        Assert.Equal(("1", "PUPPY"), (BlastOn(rig.A)!.OwnerID, BlastOn(rig.A)!.OwnerTeam)); // the host set its own copy right too
        Assert.Equal(100, mate.HP);
        Assert.True(foe.HP < 100, "the thrower's foe should be hurt");
        Assert.Equal("1", foe.LastHitByID);
        Assert.True(thrower.isAlive);
    }

    [Fact]
    public void The_hosts_own_grenade_carries_its_owner_and_team_to_the_clients()
    {
        using var rig = Rig(clients: 1, Content);
        var p = Throw(rig.Host, new Vector3(5f, 1f, 5f), "0", "KITTY")!;
        rig.Pump(() => BlastOn(rig.A) != null && BlastOn(rig.Host) != null);
        Assert.True(p.IsDestroyed);
        Assert.Equal(("0", "KITTY"), (BlastOn(rig.A)!.OwnerID, BlastOn(rig.A)!.OwnerTeam));
    }

    [Theory]
    [InlineData(true, 20f)]   // its own character, too far from where the grenade appears
    [InlineData(false, 0f)]   // no character at all
    public void A_throw_away_from_a_living_character_of_the_thrower_is_refused(bool hasCharacter, float away)
    {
        using var rig = Rig(clients: 2, Content);
        if (hasCharacter) Thrower(rig);
        long refused = In(rig.Host, () => Network.Stats.Refused);
        Throw(rig.A, Hand + new Vector3(away, 0f, 0f));
        rig.Pump(() => rig.Host.Log.Contains($"creation of {Grenade}: no living character"));
        rig.Run(10);
        Assert.Equal(refused + 1, In(rig.Host, () => Network.Stats.Refused));
        Assert.Equal(0, Grenades(rig.Host));
        Assert.Equal(0, Grenades(rig.B));
    }

    [Fact]
    public void A_forged_creation_of_a_blast_is_refused_and_reaches_nobody()
    {
        // a modified client that lets itself create blasts anywhere
        using var rig = Rig(clients: 2, Content);
        In(rig.A, () => rig.A.Templates.RegisterClientCreatable(Blast, rig.A.Templates.Get(Blast)!));
        var b = Target(rig, new Vector3(0f, 0f, 20f), "");
        rig.Run(5);
        Assert.NotNull(In(rig.A, () => Network.Instantiate(Blast, new Vector3(0f, 1f, 20f), Quaternion.Identity, 0)));
        rig.Pump(() => rig.Host.Log.Contains($"dropped creation of {Blast} from player 1: clients may not create it"));
        rig.Run(10);
        Assert.Null(BlastOn(rig.Host));
        Assert.Null(BlastOn(rig.B));
        Assert.Equal(100, b.HP);
    }

    [Fact]
    public void A_clients_stream_cannot_carry_its_grenade_far_on_the_host()
    {
        using var rig = Rig(clients: 1, Content);
        Thrower(rig);
        var own = Throw(rig.A, Hand)!;
        int view = In(rig.A, () => own.GetComponent<NetworkView>()!.ViewID);
        Projectile? OnHost() => In(rig.Host, () => Network.FindView(view)?.GetComponent<Projectile>());
        rig.Pump(() => OnHost() != null);
        var far = Hand + new Vector3(0f, 0f, 500f);
        // the client's copy jumps far away at once, and keeps its fuse from ending
        In(rig.A, () => { own.Enabled = false; own.GetComponent<Rigidbody>()!.IsKinematic = true; own.transform.Position = far; });
        float lastZ = Hand.Z, worstStep = 0f;
        int frames = 0;
        while (OnHost() is { } p && frames++ < 400)
        {
            var at = In(rig.Host, () => p.transform.Position);
            worstStep = MathF.Max(worstStep, at.Z - lastZ);
            lastZ = at.Z;
            Assert.True(Vector3.Distance(at, Hand) <= Projectile.MaxFlight + 0.01f, $"the host's copy is {Vector3.Distance(at, Hand)} from where it was thrown");
            // pushing its own fuse and stream as a client would
            In(rig.A, () => Network.FindView(view)?.RPC(nameof(Projectile.PositionUpdate), RPCMode.Others, far, Quaternion.Identity, "0"));
            rig.Frame();
            Thread.Sleep(1);
        }
        // the host ends a projectile its owner keeps past the fuse, and the blast is where the host had it
        Assert.Null(OnHost());
        var blast = BlastOn(rig.Host)!;
        Assert.True(Vector3.Distance(blast.transform.Position, Hand) <= Projectile.MaxFlight + 0.01f);
        Assert.True(worstStep < 10f, $"one step of {worstStep}: the stream moved it faster than a throw");
        Assert.True(rig.Host.Log.Contains("outlived its fuse; the host ends it"));
    }

    [Fact]
    public void A_timed_object_of_the_host_goes_on_every_peer_and_the_clients_wait_for_it()
    {
        using var rig = Rig(clients: 2, Content);
        var timed = In(rig.Host, () => Network.Instantiate(Timed, Vector3.Zero, Quaternion.Identity, 0)!.GetComponent<DestroyTest>()!);
        timed.duration = 1f;
        int view = In(rig.Host, () => timed.GetComponent<NetworkView>()!.ViewID);
        DestroyTest? On(Runtime rt) => In(rt, () => Network.FindView(view)?.GetComponent<DestroyTest>());
        rig.Pump(() => On(rig.A) != null && On(rig.B) != null);
        // the clients' copies run out first: they may not remove the host's object, so they wait for its removal
        On(rig.A)!.duration = On(rig.B)!.duration = 0.1f;
        rig.Pump(() => On(rig.Host) == null && On(rig.A) == null && On(rig.B) == null);
        Assert.False(rig.A.Log.Contains("only the host or the owner removes it"));
        Assert.False(rig.B.Log.Contains("only the host or the owner removes it"));
    }
}
