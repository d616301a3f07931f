using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Net;

namespace Grimhold.Game.Ads;

/// <summary>
/// The heal a finished rewarded video earns, on the player character. Offline (and on the host, for
/// its own character) it heals at once. A client tells the host when its video starts, with a
/// ticket of its own choosing, and claims the heal with the same ticket when it finishes; the host
/// heals only the sender's own character, only for the one video it was told of, and only once the
/// video could have run (a claim at once, a second claim or a claim for another's character is refused).
/// </summary>
public sealed class AdReward : Behaviour
{
    public const int Health = FPSInputController.RewardHealth;
    /// <summary>Shortest video the host believes: the house countdown less a margin for the network.</summary>
    public const float MinWatchSeconds = HouseAds.RewardSeconds - 1f;

    CharacterSystem? character;
    NetworkView? view;
    // the client's ticket of the video it is watching
    [NotCopied] int myTicket;
    // the host's: one video told of per character, at most
    [NotCopied] int pendingTicket;
    [NotCopied] float pendingSince;
    [NotCopied] bool pending;
    [NotCopied] int refusals, rewards;

    public int Refusals => refusals;
    /// <summary>Heals given on this peer's word (offline or as the host).</summary>
    public int Rewards => rewards;

    public override void OnCreate()
    {
        character = GetComponent<CharacterSystem>();
        view = GetComponent<NetworkView>();
    }

    bool Remote => view != null && PeerRole.IsClient;

    /// <summary>The video started on this peer.</summary>
    public void Begin()
    {
        if (!Remote) return;
        myTicket = Rand.Range(1, int.MaxValue);
        view!.RPC(nameof(RewardStarted), RPCMode.Server, myTicket);
    }

    /// <summary>The video finished on this peer: heal now, or ask the host for it.</summary>
    public void Claim()
    {
        if (Remote)
        {
            if (myTicket == 0) return;
            view!.RPC(nameof(RewardClaimed), RPCMode.Server, myTicket);
            myTicket = 0;
            return;
        }
        Heal();
    }

    void Heal()
    {
        rewards++;
        if (GetComponent<CharacterLiving>() is { } living) living.Healing(Health);
        else if (character != null) character.HP += Health;
    }

    [RemoteCall(From.Clients)]
    public void RewardStarted(int ticket, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || !Own(nameof(RewardStarted), info)) return;
        // a newer video replaces one never finished: one ticket per character
        pending = true;
        pendingTicket = ticket;
        pendingSince = Clock.Time;
    }

    [RemoteCall(From.Clients)]
    public void RewardClaimed(int ticket, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || !Own(nameof(RewardClaimed), info)) return;
        string? why = null;
        if (!pending) why = "no video was started";
        else if (ticket != pendingTicket) why = "not the ticket of the video started";
        else if (Clock.Time - pendingSince < MinWatchSeconds) why = $"claimed {Clock.Time - pendingSince:0.00} s after the start";
        if (why != null)
        {
            Refuse(nameof(RewardClaimed), info.Sender.Number, why);
            return;
        }
        pending = false;
        Heal();
    }

    bool Own(string method, in NetworkMessageInfo info)
    {
        if (character != null && !string.IsNullOrEmpty(character.ID) && character.ID == info.Sender.ToString()) return true;
        Refuse(method, info.Sender.Number, "not this character's player");
        return false;
    }

    void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} for {gameObject.Name} from player {sender}: {why} ({refusals} so far)");
    }
}
