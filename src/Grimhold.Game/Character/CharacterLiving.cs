using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Net;

namespace Grimhold.Game.Character;

/// <summary>
/// Food and water of a character. The authoritative peer (offline or host) runs the timers and owns
/// the numbers; a client asks the host to eat, drink or heal and shows what the host sends back.
/// Starving or thirsting hurts through the character's damage model, so such a death is its own.
/// </summary>
public class CharacterLiving : Behaviour
{
    public int Hungry = 100;
    public int HungryMax = 100;
    public int Water = 100;
    public int WaterMax = 100;
    public CharacterSystem? character;
    public NetworkView? networkViewer;
    /// <summary>Most one request from a client may add: no consumable or reward gives more than a full need.</summary>
    public int MaxGain = 100;

    /// <summary>Seconds between the steps: the damage of an empty need, one food less, one water less.</summary>
    public float StomachInterval = 1f, HungryInterval = 15f, ThirstInterval = 10f;
    /// <summary>Every step first comes this long after the start.</summary>
    public const float FirstStep = 1f;
    /// <summary>Health an empty need costs each second; hunger costs less offline, where nobody shares the world.</summary>
    public const int ThirstDamage = 2, HungerDamage = 2, HungerDamageOffline = 1;

    [NotCopied] int refusals;

    /// <summary>Requests about this character refused from peers.</summary>
    public int Refusals => refusals;

    public override void OnCreate()
    {
        networkViewer = GetComponent<NetworkView>();
        character = GetComponent<CharacterSystem>();
    }

    public override void OnStart()
    {
        Repeat(stomachUpdate, FirstStep, StomachInterval);
        Repeat(hungryUpdate, FirstStep, HungryInterval);
        Repeat(thirstilyUpdate, FirstStep, ThirstInterval);
    }

    public override void OnFrame()
    {
        Hungry = Math.Clamp(Hungry, 0, HungryMax);
        Water = Math.Clamp(Water, 0, WaterMax);
        // state: the network sends it at its tick and only when it changed, and refreshes joiners
        if (PeerRole.IsHost && networkViewer != null)
        {
            networkViewer.RPC(nameof(eatUpdate), RPCMode.Others, Hungry);
            networkViewer.RPC(nameof(drinkUpdate), RPCMode.Others, Water);
        }
    }

    bool Networked => networkViewer != null && PeerRole.IsNetworked;

    // ---- the timed steps -------------------------------------------------------------------------

    public void hungryUpdate()
    {
        if (PeerRole.IsAuthoritative) Eating(-1);
    }

    public void thirstilyUpdate()
    {
        if (PeerRole.IsAuthoritative) Drinking(-1);
    }

    /// <summary>An empty need hurts; on a client the damage step only plays the pain, the host's health sync does the rest.</summary>
    public void stomachUpdate()
    {
        if (character == null) return;
        if (Water <= 0) character.ApplyDamage(ThirstDamage, Vector3.UnitY, character.ID, "");
        if (Hungry <= 0) character.ApplyDamage(PeerRole.IsOffline ? HungerDamageOffline : HungerDamage, Vector3.UnitY, character.ID, "");
    }

    // ---- eating, drinking, healing ---------------------------------------------------------------

    public void Eating(int num)
    {
        if (Networked && PeerRole.IsClient)
        {
            networkViewer!.RPC(nameof(Eating), RPCMode.Server, num);
            return;
        }
        Hungry = Math.Clamp(Add(Hungry, num), 0, HungryMax);
        if (Networked && PeerRole.IsHost) networkViewer!.RPC(nameof(eatUpdate), RPCMode.Others, Hungry);
    }

    public void Drinking(int num)
    {
        if (Networked && PeerRole.IsClient)
        {
            networkViewer!.RPC(nameof(Drinking), RPCMode.Server, num);
            return;
        }
        Water = Math.Clamp(Add(Water, num), 0, WaterMax);
        if (Networked && PeerRole.IsHost) networkViewer!.RPC(nameof(drinkUpdate), RPCMode.Others, Water);
    }

    /// <summary>Adds health; the damage step clips it to the maximum on the next frame.</summary>
    public void Healing(int num)
    {
        if (character == null) return;
        if (Networked && PeerRole.IsClient)
        {
            networkViewer!.RPC(nameof(healthUpdate), RPCMode.Server, num);
            return;
        }
        character.HP = Add(character.HP, num);
        if (Networked && PeerRole.IsHost) networkViewer!.RPC(nameof(healthUpdate), RPCMode.Others, num);
    }

    [RemoteCall(From.Clients)]
    public void Eating(int num, NetworkMessageInfo info)
    {
        if (Accepted(nameof(Eating), num, info)) Eating(num);
    }

    [RemoteCall(From.Clients)]
    public void Drinking(int num, NetworkMessageInfo info)
    {
        if (Accepted(nameof(Drinking), num, info)) Drinking(num);
    }

    /// <summary>Clients heal through <see cref="healthUpdate(int, NetworkMessageInfo)"/>; a request by this name is held to the same rules.</summary>
    [RemoteCall(From.Clients)]
    public void Healing(int num, NetworkMessageInfo info)
    {
        if (Accepted(nameof(Healing), num, info)) Healing(num);
    }

    // ---- the host's updates ----------------------------------------------------------------------

    [RemoteCall(From.Host, State = true)]
    public void eatUpdate(int num) => Hungry = num;

    [RemoteCall(From.Host, State = true)]
    public void drinkUpdate(int num) => Water = num;

    public void healthUpdate(int num)
    {
        if (character != null) character.HP = Add(character.HP, num);
    }

    /// <summary>Both ways: a client's request to heal its own character, and the host's healing told to the others.</summary>
    [RemoteCall(From.Anyone)]
    public void healthUpdate(int num, NetworkMessageInfo info)
    {
        if (PeerRole.IsHost)
        {
            if (info.Sender.Number == 0) healthUpdate(num);
            else if (Accepted(nameof(healthUpdate), num, info)) Healing(num);
            return;
        }
        if (info.Sender.Number != 0)
        {
            Refuse(nameof(healthUpdate), info.Sender.Number, "not from the host");
            return;
        }
        healthUpdate(num);
    }

    // ---- what the host takes from a client -------------------------------------------------------

    /// <summary>A client may feed, water or heal only its own character, and by no more than a consumable or reward gives.</summary>
    bool Accepted(string method, int num, in NetworkMessageInfo info)
    {
        int sender = info.Sender.Number;
        if (sender == 0) return true;
        string? why = null;
        if (character == null || string.IsNullOrEmpty(character.ID) || character.ID != info.Sender.ToString()) why = "not this character's player";
        else if (num < 0) why = $"negative amount {num}";
        else if (num > MaxGain) why = $"amount {num} above {MaxGain}";
        if (why == null) return true;
        Refuse(method, sender, why);
        return false;
    }

    void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} for {gameObject.Name} (ID \"{character?.ID}\") from player {sender}: {why} ({refusals} so far)");
    }

    static int Add(int value, int num) => (int)Math.Clamp((long)value + num, int.MinValue, int.MaxValue);
}
