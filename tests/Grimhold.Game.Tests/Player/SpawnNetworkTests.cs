/*
 * Plays a host and its clients together and checks that the host alone decides which characters
 * exist. JoinAndSpawn brings a client in and waits until its character is on all runtimes; the
 * tests then compare the copies held by host and clients. Messages take frames to arrive, so
 * expected changes are awaited with Pump, while things that must not happen get some extra frames
 * to show up before they are checked. The host takes ID "0", and the clients get "1" and "2" in
 * the order they join.
 */
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;
using Grimhold.Tests.Shared;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Player;

/// <summary>The spawn protocol over 127.0.0.1: the host creates every player character and answers the requester alone.</summary>
public class SpawnNetworkTests
{
    /// <summary>
    /// Logged by the runtime that receives the host's answer, so counting it in a log counts the
    /// answers that runtime got.
    /// </summary>
    const string Spawned = "your character has been spawn on a server side";

    static PlayerManager Players(Runtime rt) => rt.In(() => Grimhold.playerManager!);

    static List<CharacterSystem> CharactersOf(Runtime rt, string id) =>
        rt.In(() => SceneObject.FindAll<CharacterSystem>().Where(c => c.ID == id && !c.IsDestroyed).ToList());

    /// <summary>
    /// Recognises bodies by "Dead" in the names of root objects, so it depends on how the body
    /// objects are named.
    /// </summary>
    static int Bodies(Runtime rt) => rt.In(() => rt.Scene.Roots.Count(r => r.Name.Contains("Dead") && !r.IsDestroyed));

    static string Id(Runtime rt) => Manager(rt).PlayerID;

    /// <summary>A client that has joined and whose character exists on every runtime of the rig.</summary>
    static Runtime JoinAndSpawn(NetRig net, string name)
    {
        var c = net.Join(name);
        string id = Id(c);
        // Waits for the client's own reference as well as for one copy on the host and on each
        // client joined so far. Without this, later counts could run before the spawn has reached
        // everyone.
        net.Pump(() => Players(c).playingCharacter != null && new[] { net.Host }.Concat(net.Clients).All(rt => CharactersOf(rt, id).Count == 1));
        return c;
    }

    [Fact]
    public void A_clients_request_creates_its_character_everywhere_and_only_the_requester_plays_it()
    {
        using var net = Hosting("zombieland");
        Assert.Equal("0", Players(net.Host).playingCharacter?.ID);
        net.Host.In(() => MouseLock.MouseLocked = false); // as in the host's pause menu
        var a = JoinAndSpawn(net, "Ann");
        var b = JoinAndSpawn(net, "Bo");

        Assert.Equal("1", Players(a).playingCharacter!.ID);
        Assert.Equal("2", Players(b).playingCharacter!.ID);
        Assert.Equal("0", Players(net.Host).playingCharacter!.ID);
        // the answer goes to the requester alone
        Assert.Equal(1, a.Log.Count(Spawned));
        Assert.Equal(1, b.Log.Count(Spawned));
        Assert.Equal(0, net.Host.Log.Count(Spawned));
        // every peer sees everyone, named
        foreach (var rt in new[] { net.Host, a, b })
        {
            // Polls each log because the announcement can reach a peer some frames after the
            // character itself.
            net.Pump(() => rt.Log.Contains("Player 1 (Ann) is in the world") && rt.Log.Contains("Player 2 (Bo) is in the world"));
            Assert.Single(CharactersOf(rt, "0"));
        }
        // only the own character takes the pointer: creating the clients' left the host's alone
        Assert.True(a.In(() => MouseLock.MouseLocked));
        Assert.False(net.Host.In(() => MouseLock.MouseLocked));
        // clients are never told another player's user id
        Assert.All(CharactersOf(b, "1"), c => Assert.Equal("", c.UserID));
        Assert.Equal(0, Players(net.Host).Refusals);
    }

    [Fact]
    public void A_leaving_clients_character_disappears_everywhere_without_a_body()
    {
        using var net = Hosting("zombieland");
        var a = JoinAndSpawn(net, "Ann");
        var b = JoinAndSpawn(net, "Bo");
        // The number before the departure is the baseline, so bodies that were already there do
        // not matter.
        int bodies = Bodies(b);
        a.In(() => Network.Disconnect());
        net.Pump(() => CharactersOf(net.Host, "1").Count == 0 && CharactersOf(b, "1").Count == 0);
        // A wrongly created body could arrive a little after the character has gone; these frames
        // give it time to appear.
        net.Run(5);
        Assert.Equal(bodies, Bodies(b));
        Assert.Single(CharactersOf(b, "2"));
        Assert.Single(CharactersOf(net.Host, "2"));
    }

    [Fact]
    public void Removing_a_players_characters_takes_every_one_with_that_id()
    {
        using var net = Hosting("zombieland");
        var a = JoinAndSpawn(net, "Ann");
        var b = JoinAndSpawn(net, "Bo");
        // a second character under the same ID, made by the host itself
        net.Host.In(() => Assert.True(Players(net.Host).InstantiatePlayerObject("1", "OTHER-1-1", "Ann", "", 0, "", -1)));
        // Both characters must have reached the other client first, otherwise their removal would
        // prove nothing there.
        net.Pump(() => CharactersOf(b, "1").Count == 2);
        net.Host.In(() => Players(net.Host).RemovePlayerCharacter("1"));
        net.Pump(() => CharactersOf(net.Host, "1").Count == 0 && CharactersOf(b, "1").Count == 0 && CharactersOf(a, "1").Count == 0);
        Assert.Single(CharactersOf(b, "2"));
    }

    /// <summary>
    /// Each value stands for one false argument in an otherwise honest request. The exception is
    /// SecondLivingCharacter, which alters nothing and is refused because the old character still
    /// lives.
    /// </summary>
    public enum Forgery { OtherPlayerID, SecondLivingCharacter, HostsUserID, OtherClientsUserID, UnofferedTeam, NegativePreset, PresetPastTheEnd, OverlongKey, SwitchedUserID }

    /// <summary>
    /// The text is a piece of the host's log line, which ties each refusal to its own rule. In
    /// "preset 5 of 5" the valid numbers are 0 to 4, so 5 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(Forgery.OtherPlayerID, "asked for player")]
    [InlineData(Forgery.SecondLivingCharacter, "it has a living character")]
    [InlineData(Forgery.HostsUserID, "the host's user id")]
    [InlineData(Forgery.OtherClientsUserID, "the user id of another player")]
    [InlineData(Forgery.UnofferedTeam, "a team the level does not offer")]
    [InlineData(Forgery.NegativePreset, "character preset -1")]
    [InlineData(Forgery.PresetPastTheEnd, "character preset 5 of 5")]
    [InlineData(Forgery.OverlongKey, "a character key that is no key")]
    [InlineData(Forgery.SwitchedUserID, "another user id than it spawned with")]
    public void A_forged_spawn_request_is_refused_logged_counted_and_answered_by_nothing(Forgery forgery, string why)
    {
        using var net = Hosting("zombieland");
        var a = JoinAndSpawn(net, "Ann");
        var b = JoinAndSpawn(net, "Bo");
        // With the old character alive, the request could be refused for that reason and the
        // forged argument would go untested.
        if (forgery != Forgery.SecondLivingCharacter)
        {
            // a dead one asks again: only the forgery stands in the way
            net.Host.In(() => CharactersOf(net.Host, "1")[0].ApplyDamage(CharacterSystem.FallDamage, Vec.Forward, "", ""));
            net.Pump(() => CharactersOf(a, "1").Count == 0 && Players(a).playingCharacter == null);
            net.Run(60); // past the shortest time between two spawns
        }
        // Starts from Ann's real values, ID "1" being hers as the first to join; the switch then
        // spoils a single one.
        string own = Manager(a).UserID;
        string id = "1", user = own, key = "", team = "";
        int preset = 0;
        switch (forgery)
        {
            case Forgery.OtherPlayerID: id = "2"; break;
            case Forgery.HostsUserID: user = Manager(net.Host).UserID; break;
            case Forgery.OtherClientsUserID: user = Manager(b).UserID; break;
            case Forgery.UnofferedTeam: team = "KITTY"; break;
            case Forgery.NegativePreset: preset = -1; break;
            case Forgery.PresetPastTheEnd: preset = 5; break;
            // One character over the limit, the shortest key that must be turned down.
            case Forgery.OverlongKey: key = new string('K', PlayerManager.MaxKeyLength + 1); break;
            // Belongs neither to the host nor to Bo, so it can be refused only for differing from
            // the id Ann spawned with.
            case Forgery.SwitchedUserID: user = "ABC-1-2"; break;
        }
        int hostCharacters = net.Host.In(() => SceneObject.FindAll<CharacterSystem>().Count);
        // Sends the message directly, because RequestSpawnPlayer takes no arguments and so offers
        // no way to pass a false value.
        a.In(() => Players(a).GetComponent<NetworkView>()!.RPC(nameof(PlayerManager.RequestSpawn), RPCMode.Server, id, user, "Ann", key, preset, team, -1));
        net.Pump(() => Players(net.Host).Refusals == 1);
        // Gives an answer or a character sent by mistake time to arrive before the checks that
        // nothing came.
        net.Run(20);
        Assert.True(net.Host.Log.Contains(why), string.Join("\n", net.Host.Log.Lines.Where(l => l.Contains("refused"))));
        Assert.Equal(hostCharacters, net.Host.In(() => SceneObject.FindAll<CharacterSystem>().Count));
        // The one answer is from Ann's first spawn; the refused request must add none.
        Assert.Equal(1, a.Log.Count(Spawned));
        Assert.Single(CharactersOf(b, "2"));
        Assert.Equal(forgery == Forgery.SecondLivingCharacter ? 1 : 0, CharactersOf(b, "1").Count);

        // the same request made honestly is taken
        if (forgery == Forgery.SecondLivingCharacter) return;
        // Shows that a refusal has no lasting effect. The case with a living character has
        // returned by now, since an honest request would be refused there as well.
        a.In(() => Players(a).RequestSpawnPlayer());
        net.Pump(() => Players(a).playingCharacter != null && CharactersOf(b, "1").Count == 1);
        // Still the one refusal of the forged request, so the honest one was accepted without
        // being counted.
        Assert.Equal(1, Players(net.Host).Refusals);
    }
}
