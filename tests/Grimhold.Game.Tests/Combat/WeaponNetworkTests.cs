using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Items;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Combat;

/// <summary>A client's shots as the host carries them out, and the look of a shot on the peers that receive it.</summary>
public class WeaponNetworkTests
{
    const string WeaponID = "GHW";

    /// <summary>Gives the host's copy of a client's character a held weapon, as the client's equipment shows it; its inventory may lack the item.</summary>
    static FPSWeaponEquipment Arm(Runtime host, CharacterSystem onHost, bool inInventory, int damage = 30, int pellets = 3, float rate = 0.5f) => In(host, () =>
    {
        var go = new GameObject("held test gun");
        var w = go.AddComponent(new FPSWeaponEquipment { ItemID = WeaponID, Damage = damage, BulletNum = pellets, FireRate = rate, Distance = 10f, Force = 2f });
        host.Scene.Add(go);
        onHost.inventory!.FPSEquipment = w;
        if (inInventory)
        {
            var data = new GameObject("test gun item").AddComponent(new ItemData { ItemID = WeaponID, ItemName = "test gun", Stack = false });
            onHost.inventory.Items.Add(new ItemCollector { Item = data, Num = 1 });
        }
        return w;
    });

    static (PlayerCharacter OnA, PlayerCharacter OnHost) SpawnA(NetRig rig)
    {
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, Vector3.Zero, PlayerOf(rig.A));
        var onA = CopyOn(rig, rig.A, onHost);
        rig.Run(20);
        return (onA, onHost);
    }

    static void Shoot(Runtime rt, CharacterSystem c, int rays, int damage, float distance = 10f) => In(rt, () =>
    {
        var dirs = Enumerable.Repeat(c.transform.Forward, rays).ToArray();
        c.DoDamage(c.transform.Position + c.DamageOffset, dirs, damage, distance, 1, c.ID, c.Team);
    });

    [Theory]
    [InlineData(true, 3, 30, 90)]    // what the held gun fires
    [InlineData(true, 8, 1000, 90)]  // more pellets and damage than it has: cut to the gun's
    [InlineData(false, 3, 30, BareDamage)] // a gun its inventory lacks: no more than the bare attack
    public void The_host_carries_out_a_clients_shot_no_harder_than_the_weapon_it_holds(bool inInventory, int rays, int damage, int expected)
    {
        using var rig = Rig(clients: 2);
        var (onA, onHost) = SpawnA(rig);
        Arm(rig.Host, onHost, inInventory);
        Shoot(rig.A, onA, rays, damage);
        rig.Pump(() => Dummy(rig.Host).HP < 100);
        rig.Run(10);
        Assert.Equal(100 - expected, Dummy(rig.Host).HP);
        rig.Pump(() => Dummy(rig.B).HP == 100 - expected);
    }

    [Theory]
    // a slow weapon gets the fixed burst; a quick one what it fires in the bunching stretch
    [InlineData(0.5f, 3)]
    [InlineData(0.1f, 6)]
    public void Shots_faster_than_the_held_weapon_fires_are_refused_on_the_host_and_not_passed_on(float rate, int burst)
    {
        Assert.Equal(burst, (int)CharacterSystem.AttackBurstFor(rate));
        using var rig = Rig(clients: 2);
        var (onA, onHost) = SpawnA(rig);
        Arm(rig.Host, onHost, inInventory: true, damage: 10, pellets: 1, rate: rate);
        long refusedBefore = In(rig.Host, () => Network.Stats.Refused);
        for (int i = 0; i < 10; i++) Shoot(rig.A, onA, 1, 10);
        rig.Pump(() => Dummy(rig.Host).HP == 100 - 10 * burst);
        rig.Run(10);
        Assert.Equal(100 - 10 * burst, Dummy(rig.Host).HP);
        Assert.Equal(10 - burst, In(rig.Host, () => Network.Stats.Refused) - refusedBefore);
        Assert.True(rig.Host.Log.Contains("faster than its weapon fires"));
        rig.Pump(() => Dummy(rig.B).HP == 100 - 10 * burst);
        // at the weapon's own rate it fires again
        rig.Run(40);
        Shoot(rig.A, onA, 1, 10);
        rig.Pump(() => Dummy(rig.Host).HP == 100 - 10 * (burst + 1));
        rig.Pump(() => Dummy(rig.B).HP == 100 - 10 * (burst + 1));
    }

    sealed class TracerMark : Behaviour
    {
    }

    sealed class FlashMark : Behaviour
    {
    }

    [Fact]
    public void A_peer_draws_the_tracers_and_the_flash_of_a_shot_it_receives_without_any_network_creation()
    {
        using var rig = Rig(clients: 1);
        var own = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, Vector3.Zero, "0");
        var onA = CopyOn(rig, rig.A, own);
        rig.Run(20);
        In(rig.A, () =>
        {
            var model = onA.gameObject.AddChild("worn test gun", new Vector3(0.3f, 1.2f, 0.3f));
            var tracer = new GameObject("test tracer");
            tracer.AddComponent<TracerMark>();
            var flash = new GameObject("test flash");
            flash.AddComponent<FlashMark>();
            onA.inventory!.TDEquipment = model.AddComponent(new ItemWeaponEquipment { itemType = EquipType.Weapon, ProjectileFX = tracer, MuzzleFX = flash });
        });
        int viewsOnA = In(rig.A, () => rig.A.Scene.FindAll<NetworkView>().Count);
        var dirs = new[] { new Vector3(0f, 0f, 1f), new Vector3(0.05f, 0f, 1f), new Vector3(-0.05f, 0.02f, 1f) };
        In(rig.Host, () => own.DoDamage(own.transform.Position + own.DamageOffset, dirs, 10, 10f, 1, own.ID, own.Team));
        rig.Pump(() => In(rig.A, () => rig.A.Scene.FindAll<TracerMark>().Count) == dirs.Length);
        Assert.Equal(1, In(rig.A, () => rig.A.Scene.FindAll<FlashMark>().Count));
        // each tracer flies along its ray, from in front of where the shot started
        var origin = In(rig.Host, () => own.transform.Position + own.DamageOffset);
        var tracers = In(rig.A, () => rig.A.Scene.FindAll<TracerMark>().Select(t => (t.transform.Position, t.transform.Forward)).ToList());
        foreach (var d in dirs)
            Assert.Contains(tracers, t => Vector3.Dot(t.Forward, Vector3.Normalize(d)) > 0.9999f);
        Assert.All(tracers, t => Assert.True(Vector3.Distance(t.Position, origin) < ItemWeaponEquipment.TracerStart + 0.5f));
        Assert.Equal(viewsOnA, In(rig.A, () => rig.A.Scene.FindAll<NetworkView>().Count));
        // the shooter's own peer draws no copy of its own held model's look
        Assert.Empty(In(rig.Host, () => rig.Host.Scene.FindAll<TracerMark>()));
    }
}
