/*
 * Follows the rewarded video from the H key to the healed character. Offline, the test steps
 * through the card's whole life in one runtime. The networked tests host a game, join a client and
 * wait for its character. They then either play the video or send the start and claim calls
 * directly over the character's network view. The host's copy of the character and its AdReward
 * hold the counts that decide each test: rewards given and claims refused.
 */
using Grimhold.Engine;
using Grimhold.Engine.Ads;
using Grimhold.Engine.Input;
using Grimhold.Game.Ads;
using Grimhold.Game.Character;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using static Grimhold.Game.Tests.Ads.AdFixture;

namespace Grimhold.Game.Tests.Ads;

/// <summary>The H key's rewarded video: a finished one heals once, offline at once and on a client through the host; forged claims are refused.</summary>
public class RewardedHealTests
{
    const int Hurt = 10;

    static CharacterSystem Player(Runtime rt) => rt.In(() => Grimhold.playerManager!.playingCharacter!);

    /// <summary>
    /// The cast throws under any other provider, so the runtime must have been started with the
    /// house setting.
    /// </summary>
    static HouseAds House(Runtime rt) => rt.In(() => (HouseAds)Advertising.Provider);

    static void PressH(Runtime rt)
    {
        rt.GetModule<InputSystem>().Feed.TapKey(Key.H);
        rt.Step(GameWorld.Frame);
    }

    [Fact]
    public void Offline_a_finished_video_heals_at_once_and_only_once()
    {
        using var rt = Booted();
        Play(rt, "sandbox");
        rt.In(() => MyAds.Running!.TimeLeft = 1e6f);
        var me = Player(rt);
        var reward = rt.In(() => me.GetComponent<AdReward>()!);
        rt.In(() => me.HP = Hurt);

        PressH(rt);
        var house = House(rt);
        Assert.Equal(AdKind.RewardedVideo, house.Card?.Kind);
        Assert.True(rt.Log.Contains("Video shown"));
        // a rewarded card cannot be closed before it finished, and heals nothing yet
        Run(rt, HouseAds.RewardSeconds - 0.5f);
        // Half a second before the end the card still refuses to close. The next second carries it
        // past the end, and the heal arrives while the card is still up, before Close is called.
        Assert.False(rt.In(house.Close));
        Assert.Equal(Hurt, me.HP);

        Run(rt, 1f);
        Assert.Equal(1, reward.Rewards);
        // The heal stops at the character's maximum, so the expected value is capped the same way.
        Assert.Equal(Math.Min(me.HPmax, Hurt + AdReward.Health), me.HP);
        Assert.True(rt.In(house.Close));
        Assert.True(rt.Log.Contains("Video closed"));

        // Hurt again and run for longer than a whole video: a reward that repeated would show in
        // the count and in the health.
        rt.In(() => me.HP = Hurt);
        Run(rt, HouseAds.RewardSeconds + 1f);
        Assert.Equal(1, reward.Rewards);
        Assert.Equal(Hurt, me.HP);
    }

    /// <summary>
    /// The hosting rig does not go through Booted, so the provider is named here. Each test passes
    /// a copy, which keeps this shared dictionary unchanged.
    /// </summary>
    static readonly Dictionary<string, string> HouseAdsOn = new() { [AdSettings.ProviderSetting] = AdSettings.House };

    /// <summary>
    /// Finds the host's own copy of the character with this id. Single throws when none or several
    /// match, so a wrong id fails here and not in a later assertion.
    /// </summary>
    static (CharacterSystem OnHost, AdReward Reward) OnHost(Runtime host, string id) => host.In(() =>
    {
        var c = SceneObject.FindAll<CharacterSystem>().Single(c => c.ID == id && c.GetComponent<AdReward>() != null);
        return (c, c.GetComponent<AdReward>()!);
    });

    [Fact]
    public void A_client_s_finished_video_heals_its_character_once_through_the_host()
    {
        using var net = GameRig.Hosting("sandbox", settings: new(HouseAdsOn));
        var a = net.Join("Ann");
        net.Pump(() => a.In(() => Grimhold.playerManager!.playingCharacter != null));
        string id = a.In(() => Grimhold.gameManager!.PlayerID);
        var (mine, reward) = OnHost(net.Host, id);
        foreach (var rt in new[] { net.Host, a }) rt.In(() => MyAds.Running!.TimeLeft = 1e6f);
        net.Host.In(() => mine.HP = Hurt);
        // Waits for the hurt value to reach the client, so that the later wait for equal health
        // cannot be met by old values.
        net.Pump(() => Player(a).HP == Hurt);

        a.GetModule<InputSystem>().Feed.TapKey(Key.H);
        net.Frame();
        Assert.Equal(AdKind.RewardedVideo, House(a).Card?.Kind);
        net.Pump(() => House(a).Card is { Finished: true } && reward.Rewards == 1, maxFrames: 600);
        Assert.Equal(Math.Min(mine.HPmax, Hurt + AdReward.Health), mine.HP);
        net.Pump(() => Player(a).HP == mine.HP);
        Assert.Equal(0, reward.Refusals);

        a.In(() => House(a).Close());
        net.Run(30);
        Assert.Equal(1, reward.Rewards);
    }

    public static TheoryData<string, bool, float> Forgeries => new()
    {
        // what the client sends, on whose character, seconds between start and claim
        { "a claim with no video started", true, -1f },
        { "a claim at once after the start", true, 0f },
        { "a claim with another ticket", true, HouseAds.RewardSeconds },
        { "a claim for someone else's character", false, HouseAds.RewardSeconds },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Forged_reward_claims_are_refused_and_heal_nothing(string what, bool own, float wait)
    {
        using var net = GameRig.Hosting("sandbox", settings: new(HouseAdsOn));
        var a = net.Join("Ann");
        net.Pump(() => a.In(() => Grimhold.playerManager!.playingCharacter != null));
        // The id "0" belongs to a character that is not Ann's, which makes the claim one for
        // somebody else.
        string id = own ? a.In(() => Grimhold.gameManager!.PlayerID) : "0";
        var (target, reward) = OnHost(net.Host, id);
        net.Host.In(() => target.HP = Hurt);
        // the target's copy on the client, whose view the forged calls travel on
        var view = a.In(() => SceneObject.FindAll<CharacterSystem>().Single(c => c.ID == id && c.GetComponent<AdReward>() != null).GetComponent<NetworkView>()!);
        // Read before the start call, so a start refused on somebody else's character counts as
        // well as a refused claim.
        long before = net.Host.In(() => Network.Stats.Refused);

        const int Ticket = 4242;
        // A wait of -1 skips the start, and 0 sends the claim straight after it. RewardSeconds
        // lets the full time pass with ten frames to spare, so only the ticket or the character
        // can be the reason for the refusal.
        if (wait >= 0) a.In(() => view.RPC(nameof(AdReward.RewardStarted), RPCMode.Server, Ticket));
        if (wait > 0) net.Run((int)(wait / GameWorld.Frame) + 10);
        int claimed = what.Contains("another ticket") ? Ticket + 1 : Ticket;
        a.In(() => view.RPC(nameof(AdReward.RewardClaimed), RPCMode.Server, claimed));
        net.Pump(() => net.Host.In(() => Network.Stats.Refused) > before);
        // The refusal seen above may have been the start call's, so a few more frames let the
        // claim arrive before health is checked.
        net.Run(10);

        Assert.Equal(0, reward.Rewards);
        Assert.Equal(Hurt, target.HP);
        Assert.True(reward.Refusals >= 1, what);
    }

    [Fact]
    public void A_finished_ticket_claimed_twice_heals_once()
    {
        using var net = GameRig.Hosting("sandbox", settings: new(HouseAdsOn));
        var a = net.Join("Ann");
        net.Pump(() => a.In(() => Grimhold.playerManager!.playingCharacter != null));
        string id = a.In(() => Grimhold.gameManager!.PlayerID);
        var (mine, reward) = OnHost(net.Host, id);
        var view = a.In(() => Player(a).GetComponent<NetworkView>()!);

        a.In(() => view.RPC(nameof(AdReward.RewardStarted), RPCMode.Server, 7));
        net.Run((int)(HouseAds.RewardSeconds / GameWorld.Frame) + 10);
        net.Host.In(() => mine.HP = Hurt);
        // The same ticket goes out twice with no frame between. The first claim uses it up, and
        // the second must end as the one refusal waited for below.
        a.In(() => view.RPC(nameof(AdReward.RewardClaimed), RPCMode.Server, 7));
        a.In(() => view.RPC(nameof(AdReward.RewardClaimed), RPCMode.Server, 7));
        net.Pump(() => reward.Refusals == 1);
        net.Run(5);
        Assert.Equal(1, reward.Rewards);
        Assert.Equal(Math.Min(mine.HPmax, Hurt + AdReward.Health), mine.HP);
    }
}
