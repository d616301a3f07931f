/*
 * Tests how DamageManager keeps a host and its clients in step, with every peer running in one
 * process under NetRig. A test takes the copies of one dummy on several peers, acts on a runtime
 * through In, then calls Pump to wait for an expected change, or Run to let frames pass when
 * nothing should happen. Hits, synced values and deaths flow from the host to the clients, while
 * what a client does by itself stays local or is refused.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

public class DamageNetworkTests
{
    const string DummyName = "Dummy";

    /// <summary>A level holding one test dummy, placed under a fixed name.</summary>
    static readonly RigContent DummyRange = new()
    {
        Seed = 5,
        Level = "range",
        Install = rt =>
        {
            DamageTargets.Install(rt);
            rt.Levels.Register("range", b =>
            {
                // Each peer makes its own dummy when it loads the level, without a network
                // creation. The fixed name tells it from dummies made by Network.Instantiate,
                // which the tests find under the template's name.
                var dummy = TemplateCopier.Copy(rt.Templates.Get(DamageTargets.DummyTemplate)!);
                dummy.Name = DummyName;
                b.Add(dummy);
            });
        },
    };

    /// <summary>A host and one client in the range.</summary>
    static NetRig Pair() => new(clients: 1, maxConnections: 4, content: DummyRange);

    /// <summary>
    /// Gives null once the dummy is gone, which the tests use as the sign of its removal.
    /// </summary>
    static DamageManager? Dummy(Runtime rt) =>
        In(rt, () => rt.Scene.FindByName(DummyName)?.GetComponent<DamageManager>());

    /// <summary>
    /// Counts only the live bodies in this one runtime. Each peer is counted separately because
    /// each makes its own.
    /// </summary>
    static int Bodies(Runtime rt) =>
        rt.Scene.Roots.Count(r => r.Name == DamageTargets.DummyBodyTemplate && !r.IsDestroyed);

    [Fact]
    public void Host_hits_reduce_hit_points_on_both_and_client_hits_only_sound()
    {
        using var rig = Pair();
        var h = Dummy(rig.Host)!;
        var c = Dummy(rig.A)!;
        var push = new Vector3(0, 0, 9);

        In(rig.Host, () => h.ApplyDamage(30, push, "0", "PUPPY"));
        Assert.Equal(70, h.HP);
        // The host's count drops inside the call, the client's only when the message arrives.
        // Attacker and direction are checked right after this wait, so they must come with the hit
        // and not in a later message.
        rig.Pump(() => c.HP == 70);
        Assert.Equal("0", c.LastHitByID);
        Assert.Equal(push, c.DirectionHit);

        // a client only plays the pain sound: nothing changes and nothing is sent
        In(rig.A, () => c.ApplyDamage(50, push, "1", ""));
        // There is no condition to wait for when nothing should happen, so a fixed run of frames
        // gives a stray message time to arrive.
        rig.Run(20);
        Assert.Equal(70, c.HP);
        Assert.Equal(70, h.HP);
        Assert.Equal("0", c.LastHitByID);

        // same team on the host: nothing subtracted, nothing sent
        In(rig.Host, () => { h.Team = "KITTY"; h.ApplyDamage(40, push, "0", "KITTY"); });
        rig.Run(20);
        Assert.Equal(70, h.HP);
        Assert.Equal(70, c.HP);
        Assert.True(c.isAlive);
    }

    [Fact]
    public void Client_converges_to_the_host_after_initialisation()
    {
        using var rig = Pair();
        var h = Dummy(rig.Host)!;
        var c = Dummy(rig.A)!;

        // before initialisation nothing re-sends health: a client-side drift stays
        c.HP = 55;
        rig.Run(20);
        Assert.Equal(55, c.HP);
        Assert.Equal(100, h.HP);

        // The hit points are set before the call so that the client's log line must show 80, the
        // host's value, and not the 55 it held or the 100 it began with.
        In(rig.Host, () => { h.HP = 80; h.InitializeData(); });
        Assert.True(h.Initialized);
        Assert.True(rig.Host.Log.Contains("initialize character: Dummy hp:80"));
        rig.Pump(() => c.Initialized);
        Assert.True(rig.A.Log.Contains("initialize character: Dummy hp:80"));

        // from now on the host's per-frame sync overwrites whatever the client holds
        In(rig.Host, () => { h.ID = "V_7"; h.Team = "PUPPY"; h.HP = 64; });
        // This local value differs from the host's 64, so the wait can end only after a sync has
        // replaced it.
        c.HP = 3;
        rig.Pump(() => c.HP == 64 && c.ID == "V_7" && c.Team == "PUPPY");
        Assert.True(c.isAlive); // a client never decides death, whatever its own count says
    }

    [Fact]
    public void Clients_may_not_make_the_host_only_calls()
    {
        using var rig = Pair();
        var h = Dummy(rig.Host)!;
        // The calls go straight through the client's network view, past the public methods of
        // DamageManager, so it is the host's check on arriving calls that is tested.
        var view = In(rig.A, () => Dummy(rig.A)!.networkViewer!);
        In(rig.A, () =>
        {
            view.RPC(nameof(DamageManager.applyDamage), RPCMode.Server, 60, Vector3.Zero, "1", "");
            view.RPC(nameof(DamageManager.updateData), RPCMode.Server, "x", "y", 1);
            view.RPC(nameof(DamageManager.initializeData), RPCMode.Server, 1);
        });
        // Waiting for three refusals proves that the calls reached the host. Without it the checks
        // below could pass just because nothing had arrived yet.
        rig.Pump(() => rig.Host.Log.Count("not permitted") >= 3);
        Assert.Equal(100, h.HP);
        Assert.False(h.Initialized);
        Assert.Equal("", h.ID);
    }

    [Fact]
    public void Death_on_the_host_removes_the_object_on_both_with_a_body_on_each()
    {
        using var rig = Pair();
        var h = Dummy(rig.Host)!;
        var c = Dummy(rig.A)!;
        var deaths = new List<string>();
        In(rig.Host, () => h.gameObject.AddComponent(new DeathNote { Into = deaths, Who = "host" }));
        In(rig.A, () => c.gameObject.AddComponent(new DeathNote { Into = deaths, Who = "client" }));
        // The dummy is moved away from its starting place so that the position of the host's body
        // shows it was taken from the dying object.
        In(rig.Host, () => { h.transform.Position = new Vector3(3, 0, 4); h.InitializeData(); });
        rig.Pump(() => c.Initialized);

        In(rig.Host, () => h.ApplyDamage(10000, new Vector3(0, 0, 5), "0", ""));
        rig.Pump(() => h.IsDestroyed && c.IsDestroyed);

        Assert.Equal(new[] { "host" }, deaths); // only the authoritative peer tells the components
        // One body on each peer means that each made its own and none was also sent across, which
        // would give two.
        Assert.Equal(1, Bodies(rig.Host));
        Assert.Equal(1, Bodies(rig.A));
        var body = rig.Host.Scene.Roots.Single(r => r.Name == "TestDummyBody");
        Assert.Equal(new Vector3(3, 0, 4), body.Transform.Position);
        // A few more frames would reveal a dummy that came back or a second body from a repeated
        // death.
        rig.Run(5);
        Assert.Null(Dummy(rig.A));
        Assert.Equal(1, Bodies(rig.A));
    }

    [Fact]
    public void Networked_creation_dies_everywhere_and_is_not_replayed_to_a_later_joiner()
    {
        using var rig = Pair();
        var created = In(rig.Host, () => Network.Instantiate(DamageTargets.DummyTemplate, new Vector3(-2, 0, 6), Quaternion.Identity, 0))!;
        var h = created.GetComponent<DamageManager>()!;
        // Searches by the template's name, so the level's own dummy, renamed when it was placed,
        // is never returned.
        DamageManager? Copy(Runtime rt) =>
            In(rt, () => rt.Scene.FindAll<DamageManager>().FirstOrDefault(d => d.gameObject.Name == DamageTargets.DummyTemplate));
        rig.Pump(() => Copy(rig.A) != null);
        var c = Copy(rig.A)!;
        Assert.Equal(new Vector3(-2, 0, 6), c.transform.Position);

        // Two hits of 60 take 100 to 40 and then to -20. The wait between them shows that the
        // client follows an ordinary hit before it follows the death.
        In(rig.Host, () => h.ApplyDamage(60, Vec.Forward, "0", ""));
        rig.Pump(() => c.HP == 40);
        In(rig.Host, () => h.ApplyDamage(60, Vec.Forward, "0", ""));
        rig.Pump(() => h.IsDestroyed && c.IsDestroyed);
        Assert.Equal(1, Bodies(rig.Host));
        Assert.Equal(1, Bodies(rig.A));

        var later = rig.Join("later");
        // Gives a remembered creation or death time to reach the joiner before its absence is
        // checked.
        rig.Run(30);
        Assert.Null(Copy(later));
        Assert.Equal(0, Bodies(later));
    }

    [Fact]
    public void Dummy_placed_in_the_level_that_died_is_gone_for_a_later_joiner_without_a_body()
    {
        using var rig = Pair();
        var h = Dummy(rig.Host)!;
        var c = Dummy(rig.A)!;
        In(rig.Host, () => h.InitializeData());
        rig.Pump(() => c.Initialized);
        In(rig.Host, () => h.ApplyDamage(10000, Vec.Forward, "0", ""));
        rig.Pump(() => h.IsDestroyed && c.IsDestroyed);
        Assert.Equal(1, Bodies(rig.Host));
        Assert.Equal(1, Bodies(rig.A));

        // the joiner only hears of the old death: no fresh body of its own
        var later = rig.Join("later");
        // The joiner's level load makes a living dummy of its own, so the host's news of the old
        // death has to remove it. That removal must leave no body, unlike a death the joiner
        // witnesses.
        rig.Pump(() => Dummy(later) == null);
        rig.Run(30);
        Assert.Null(Dummy(later));
        Assert.Null(Dummy(rig.A));
        Assert.Equal(0, Bodies(later));
        Assert.Equal(1, Bodies(rig.A));
        Assert.Empty(later.Log.Errors);

        // a death it sees happen leaves its body there like everywhere else
        var created = In(rig.Host, () => Network.Instantiate(DamageTargets.DummyTemplate, new Vector3(5, 0, 5), Quaternion.Identity, 0))!;
        DamageManager? Copy(Runtime rt) =>
            In(rt, () => rt.Scene.FindAll<DamageManager>().FirstOrDefault(d => d.gameObject.Name == DamageTargets.DummyTemplate));
        rig.Pump(() => Copy(later) != null && Copy(rig.A) != null);
        var seen = Copy(later)!;
        In(rig.Host, () => created.GetComponent<DamageManager>()!.ApplyDamage(10000, Vec.Forward, "0", ""));
        // The first client already has the body of the level's dummy, so this death brings it to
        // two. The joiner, which got none for the old death, ends with one.
        rig.Pump(() => seen.IsDestroyed && Bodies(rig.A) == 2);
        Assert.Equal(1, Bodies(later));
        Assert.Equal(2, Bodies(rig.Host));
    }

    [Fact]
    public void Objects_of_a_player_who_leaves_go_everywhere_without_a_body()
    {
        // the range with dummies its clients may create
        var content = new RigContent
        {
            Seed = DummyRange.Seed,
            Level = DummyRange.Level,
            Install = rt =>
            {
                // Keeps the plain range's setup and adds the permission for clients to create the
                // dummy, which this test needs because the object must belong to a player.
                DummyRange.Install(rt);
                rt.Templates.RegisterClientCreatable(DamageTargets.DummyTemplate, rt.Templates.Get(DamageTargets.DummyTemplate)!);
            },
        };
        using var rig = new NetRig(clients: 2, maxConnections: 4, content: content);
        DamageManager? Created(Runtime rt) =>
            In(rt, () => rt.Scene.FindAll<DamageManager>().FirstOrDefault(d => d.gameObject.Name == DamageTargets.DummyTemplate));
        In(rig.A, () => Network.Instantiate(DamageTargets.DummyTemplate, new Vector3(4, 0, 4), Quaternion.Identity, 0));
        rig.Pump(() => Created(rig.Host) != null && Created(rig.B) != null);
        var onHost = Created(rig.Host)!;
        var onOther = Created(rig.B)!;

        In(rig.A, () => Network.Disconnect());
        // The host must have dropped the connection, leaving only the second client, before the
        // objects of the departed player are cleared.
        rig.Pump(() => In(rig.Host, () => Network.Connections.Length) == 1);
        // Player 1 is the client that created the dummy. This takes its objects away on every
        // remaining peer as a removal, not a death, so hit points play no part and no body may
        // appear.
        In(rig.Host, () => Network.DestroyPlayerObjects(new NetworkPlayer(1)));
        rig.Pump(() => onHost.IsDestroyed && onOther.IsDestroyed);
        // A body made late would show up within these frames, so the zero counts below are not
        // merely early.
        rig.Run(10);

        Assert.Equal(0, Bodies(rig.Host));
        Assert.Equal(0, Bodies(rig.B));
        Assert.Null(Created(rig.Host));
        Assert.NotNull(Dummy(rig.Host)); // the level's own dummy stays
    }

    /// <summary>
    /// Writes down which peer received the death message. The method is found by its name, so
    /// renaming it would silently leave the list empty.
    /// </summary>
    public sealed class DeathNote : Behaviour
    {
        /// <summary>
        /// The test gives the notes on both peers the same list, so one comparison shows who was
        /// told. A note with a copied list would write where the test does not look.
        /// </summary>
        [NotCopied] public List<string> Into = new();
        public string Who = "";
        public void OnThisThingDead() => Into.Add(Who);
    }
}
