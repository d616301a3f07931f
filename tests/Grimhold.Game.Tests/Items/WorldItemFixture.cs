using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.UI.Immediate;
using Grimhold.Tests.Shared;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

/// <summary>
/// The item yard with what lying, dropping and crafting need: a backpack template, a player whose
/// death leaves one and who carries the inventory window, a world item that counts the pickup
/// requests reaching it, and a crafting manager on a network view with four recipes.
/// </summary>
static class WorldItemFixture
{
    public const string Level = "pickup-yard";
    public const string Player = "PickupTestPlayer", Bag = "TestBackpack", Counted = "TestItem Counted";

    // recipes, in list order
    public const int WallFromStone = 0, RifleFromParts = 1, BreadAtOnce = 2, BreadBackwards = 3;

    public static readonly RigContent Content = new()
    {
        Seed = 9,
        FrameTime = Frame,
        Level = Level,
        Install = rt =>
        {
            ItemFixture.Install(rt);
            var bag = new GameObject(Bag, typeof(NetworkView));
            bag.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
            bag.AddComponent(new ItemBackpack { ItemName = "Backpack", Stack = false });
            rt.Templates.Register(Bag, bag);

            var player = TemplateCopier.Copy(rt.Templates.Get(PlayerTemplate)!);
            player.Name = Player;
            player.AddComponent(new CharacterItemDroper { Backpack = bag });
            player.AddComponent<UIInventory>();
            rt.Templates.Register(Player, player);

            var counted = TemplateCopier.Copy(rt.Templates.Get(WorldTemplate(Cartridges))!);
            counted.Name = Counted;
            counted.AddComponent<RequestCounter>();
            rt.Templates.Register(Counted, counted);
            rt.Levels.Register(Level, Build);
        },
    };

    /// <summary>Counts the pickup requests that reach the host's copy of the item it sits on.</summary>
    public sealed class RequestCounter : Behaviour
    {
        public int Requests;

        [RemoteCall(From.Clients)]
        public void removeItem(NetworkMessageInfo info) => Requests++;
    }

    static void Build(LevelBuilder b)
    {
        ItemFixture.BuildYard(b);
        var rt = b.Runtime;
        ItemData I(int index) => rt.Templates.Get(WorldTemplate(index))!.GetComponent<ItemData>()!;
        ItemNeeded N(int index, int num) => new() { Item = I(index), Num = num };
        var crafting = b.Create("Crafting");
        crafting.AddComponent<NetworkView>();
        crafting.AddComponent(new ItemCrafterManager
        {
            ItemCraftList = new()
            {
                new ItemCrafter { ItemResult = I(Wall), NumResult = 1, CraftTime = 2f, ItemNeeds = { N(Stone, 3) } },
                new ItemCrafter { ItemResult = I(Rifle), NumResult = 1, CraftTime = 1f, ItemNeeds = { N(Cartridges, 10), N(Knife, 1), new ItemNeeded { Num = 99 } } },
                new ItemCrafter { ItemResult = I(Bread), NumResult = 3, CraftTime = 0f, ItemNeeds = { N(Stone, 1) } },
                new ItemCrafter { ItemResult = I(Bread), NumResult = 1, CraftTime = -1f, ItemNeeds = { N(Stone, 1) } },
            },
        });
    }

    public static Runtime Ground() => Make("world-items", content: Content);

    public static NetRig Hosted(int clients) => ItemFixture.Rig(clients, Content);

    public static ItemCrafterManager Crafter(Runtime rt) => In(rt, () => Grimhold.itemCraftManager!);

    /// <summary>A player character with the window and a backpack droper, made on the runtime's peer.</summary>
    public static CharacterInventory PlayerAt(Runtime rt, string id, Vector3 at = default) =>
        Character.CharacterFixture.Spawn<PlayerCharacter>(rt, Player, at, id).inventory!;

    /// <summary>A world item put down by the runtime's peer (over the network on the host) with its count and tag set by the code that made it.</summary>
    public static ItemData Lay(Runtime rt, string template, Vector3 at, int quantity, int tag = -1) => In(rt, () =>
    {
        var go = PeerRoleOffline() ? SceneObject.Instantiate(rt.Templates.Get(template)!, at, Quaternion.Identity) : Network.Instantiate(template, at, Quaternion.Identity, 2)!;
        var item = go.GetComponent<ItemData>()!;
        item.Quantity = quantity;
        item.NumTag = tag;
        return item;
    });

    static bool PeerRoleOffline() => Game.Net.PeerRole.IsOffline;

    /// <summary>The copy of a networked object on another peer, once it has arrived.</summary>
    public static T CopyOf<T>(NetRig rig, Runtime rt, T original) where T : Component
    {
        int id = In(original.gameObject.Runtime ?? rig.Host, () => original.GetComponent<NetworkView>()!.ViewID);
        T? Find() => In(rt, () => Network.FindView(id)?.GetComponent<T>());
        rig.Pump(() => Find() != null);
        return Find()!;
    }

    public static bool Gone(Runtime rt, Component c) => In(rt, () => c.IsDestroyed);
}
