using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.AI;
using Grimhold.Game.Character;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;

namespace Grimhold.Game.Tests.Player;

/// <summary>A bot on a joined client in the hosted sandbox, playing through the input layer only.</summary>
public class PlayerBotTests
{
    static PlayerCharacter? Character(Runtime rt, string id) =>
        rt.In(() => rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => c.ID == id && !c.IsDestroyed && c.isAlive));

    static PlayerBot AddBot(Runtime rt) => rt.In(() =>
    {
        var go = new GameObject("Bot");
        var bot = go.AddComponent(new PlayerBot { Seed = 3 });
        rt.Scene.Add(go);
        return bot;
    });

    [Fact]
    public void A_bot_walks_turns_fights_eats_and_respawns_and_the_host_refuses_nothing_it_sends()
    {
        using var net = GameRig.Hosting("sandbox");
        var client = net.Join("Ann");
        string id = client.In(() => Grimhold.gameManager!.PlayerID);
        long refused = net.Host.In(() => Network.Stats.Refused);
        var bot = AddBot(client);
        net.Pump(() => Character(client, id) != null && Character(net.Host, id) != null, maxFrames: 900);

        // walking between points: it moves and turns
        var own = Character(client, id)!;
        var start = own.transform.Position;
        float heading = Quat.ToEuler(own.transform.Rotation).Y;
        net.Pump(() => Vector3.Distance(own.transform.Position, start) > 2f, maxFrames: 600);
        net.Pump(() => MathF.Abs(Quat.ToEuler(own.transform.Rotation).Y - heading) > 10f, maxFrames: 600);

        // hungry: it holds the food and eats it, and the host's needs of its character rise
        var hostLiving = Character(net.Host, id)!.GetComponent<CharacterLiving>()!;
        var ownLiving = own.GetComponent<CharacterLiving>()!;
        net.Host.In(() => hostLiving.Hungry = 10);
        client.In(() => ownLiving.Hungry = 10);
        net.Pump(() => net.Host.In(() => hostLiving.Hungry) > 10, maxFrames: 600);
        Assert.True(bot.Meals > 0);

        // a zombie in front of it: it takes a gun, aims and hurts the zombie on the host
        var onHost = Character(net.Host, id)!;
        var zombie = net.Host.In(() =>
        {
            var at = onHost.transform.Position + onHost.transform.Forward * 8f;
            var go = Network.Instantiate(CharacterTemplates.Zombie, at, Quaternion.Identity, EnemySpawner.Group);
            var cs = go!.GetComponent<CharacterSystem>()!;
            cs.HP = cs.HPmax = 100000;
            return cs;
        });
        net.Pump(() => net.Host.In(() => zombie.HP) < 100000, maxFrames: 900);
        Assert.True(bot.Shots > 0);

        // killed: it presses Re Spawn and a new character comes
        net.Host.In(() => Network.Destroy(zombie.gameObject));
        net.Host.In(() => onHost.ApplyDamage(100000, Vector3.UnitZ, "", ""));
        net.Pump(() => Character(client, id) is { } c && c != own, maxFrames: 900, maxSeconds: 20);
        Assert.True(bot.Respawns > 0);
        Assert.True(client.Log.Contains("Bot: pressing " + PlayerManager.RespawnText));

        Assert.Equal(refused, net.Host.In(() => Network.Stats.Refused));
    }
}
