using Grimhold.Engine;
using Grimhold.Game.Net;

namespace Grimhold.Game.Character;

/// <summary>
/// The effect a consumable leaves on its user: food, water and health to add, once, then the effect
/// object goes. It acts at its start rather than its creation: only then has the user made it its
/// child. In a network game every peer gets a copy, but only the copy of the peer that made it feeds
/// (a client's feeding goes to the host through the character's needs), so nobody is fed per peer.
/// </summary>
public class ApplyFood : Behaviour
{
    public int FoodPlus = 10;
    public int DrinkPlus = 10;
    public int HealthPlus = 10;

    [NotCopied] bool applied;

    /// <summary>The effect has fed its user.</summary>
    public bool Applied => applied;

    public override void OnStart()
    {
        var view = GetComponent<NetworkView>();
        bool networked = view != null && PeerRole.IsNetworked;
        if (networked && !view!.IsMine) return; // the maker's copy feeds and removes it everywhere
        var user = transform.Root.gameObject;
        var character = user.GetComponent<CharacterSystem>();
        var living = user.GetComponent<CharacterLiving>();
        if (character != null && living != null && !applied)
        {
            applied = true;
            living.Eating(FoodPlus);
            living.Drinking(DrinkPlus);
            living.Healing(HealthPlus);
        }
        if (networked) Network.Destroy(view);
        else Destroy(gameObject);
    }
}
