using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;

namespace Grimhold.Game.Tests.Combat;

/// <summary>A joined player's rifle in the hosted sandbox, from the digit key to the host's check and the others' tracers.</summary>
public class WeaponGameTests
{
    static PlayerCharacter? Character(Runtime rt, string id) =>
        rt.In(() => rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => c.ID == id && !c.IsDestroyed));

    [Fact]
    public void A_joined_players_rifle_fires_at_its_rate_through_the_hosts_check_and_the_host_draws_its_tracers()
    {
        using var net = GameRig.Hosting("sandbox");
        var client = net.Join("Ann");
        string id = client.In(() => Grimhold.gameManager!.PlayerID);
        net.Pump(() => Character(client, id)?.inventory?.FPSEquipment != null && Character(net.Host, id) != null
                       && client.In(() => MouseLock.MouseLocked), maxFrames: 900);
        var own = Character(client, id)!;
        var onHost = Character(net.Host, id)!;
        string rifle = client.In(() => ItemCatalogue.Item(client, "Rifle")!.ItemID);

        var feed = client.GetModule<InputSystem>().Feed;
        feed.TapKey(Keys.Digit(3));
        net.Pump(() => net.Host.In(() => AttackBounds.HeldWeapon(onHost)?.ItemID) == rifle, maxFrames: 300);
        var held = (FPSWeaponEquipment)own.inventory!.FPSEquipment!;
        Assert.Equal(rifle, held.ItemID);
        net.Run(60); // the rifle is ready a moment after it is taken

        long refused = net.Host.In(() => Network.Stats.Refused);
        int before = held.Ammo;
        int tracers = 0;
        feed.SetMouseButton(MouseButton.Left, true);
        for (int i = 0; i < 60; i++)
        {
            net.Run(1);
            tracers = Math.Max(tracers, net.Host.In(() => net.Host.Scene.FindAll<ProjectileMove>().Count));
        }
        feed.SetMouseButton(MouseButton.Left, false);
        net.Run(30);
        int shots = before - held.Ammo;
        Assert.InRange(shots, 7, 11);
        // every shot was the rifle's and came at its rate: the host refused none of them
        Assert.Equal(refused, net.Host.In(() => Network.Stats.Refused));
        Assert.Equal(0, onHost.Refusals);
        Assert.True(tracers > 0, "the host drew no tracer of the joined player's shots");
    }
}
