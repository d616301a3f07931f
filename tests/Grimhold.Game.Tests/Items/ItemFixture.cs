using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Character;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

/// <summary>
/// A small catalogue of eight items (cartridges, a knife, a rifle, a helmet, a vest, bread, a wall
/// kit and stone), a player character whose body has five attachment points (a spare weapon point
/// first, the primary weapon hand, head, chest and the first-person view) and bare hands, and a
/// storage box: an inventory without a character. The same content serves offline runtimes and the
/// shared multiplayer rig.
/// </summary>
static class ItemFixture
{
    public const string Yard = "item-yard";
    public const string PlayerTemplate = "ItemTestPlayer", BoxTemplate = "ItemTestBox", HandsTemplate = "ItemTestHands";
    public const float Frame = 0.02f;

    // catalogue positions
    public const int Cartridges = 0, Knife = 1, Rifle = 2, Helmet = 3, Vest = 4, Bread = 5, Wall = 6, Stone = 7;
    public static readonly string[] Names = { "Cartridges", "Knife", "Rifle", "Helmet", "Vest", "Bread", "Wall kit", "Stone" };

    // attachment points of the player body, in hierarchy order
    public const int SparePoint = 0, HandPoint = 1, HeadPoint = 2, ChestPoint = 3, ViewPoint = 4, Points = 5;

    public static readonly RigContent Content = new()
    {
        Seed = 5,
        FrameTime = Frame,
        Level = Yard,
        Install = Install,
    };

    /// <summary>Template name of a catalogue item's world object.</summary>
    public static string WorldTemplate(int index) => "TestItem " + Names[index];

    public static void Install(Runtime rt)
    {
        ItemData World(int index, bool stack, EquipType worn = EquipType.None, FPSItemEquipment? held = null)
        {
            var go = new GameObject(WorldTemplate(index));
            go.AddComponent<NetworkView>();
            go.AddComponent(new BoxCollider { Size = new Vector3(0.2f) });
            var data = go.AddComponent(new ItemData { ItemName = Names[index], Description = Names[index] + " for tests", Price = 10 + index, Stack = stack });
            if (worn != EquipType.None)
            {
                var model = new GameObject("Worn " + Names[index]);
                model.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(0.1f) });
                data.ItemEquip = model.AddComponent(new ItemEquipment { itemType = worn });
                rt.Templates.Register(model.Name, model);
            }
            if (held != null)
            {
                var model = new GameObject("Held " + Names[index]);
                data.ItemFPS = model.AddComponent(held);
                rt.Templates.Register(model.Name, model);
            }
            rt.Templates.RegisterClientCreatable(go.Name, go);
            return data;
        }

        var cartridges = World(Cartridges, stack: true);
        World(Knife, stack: false, EquipType.Weapon, new FPSWeaponEquipment { InfinityAmmo = true, Damage = 15 });
        World(Rifle, stack: false, EquipType.Weapon, new FPSWeaponEquipment { Ammo = 30, AmmoMax = 30, ItemUsed = cartridges });
        World(Helmet, stack: false, EquipType.Head);
        World(Vest, stack: false, EquipType.Armor);
        World(Bread, stack: true, EquipType.Weapon);
        // a buildable: its placing tool names a spawner, whose placed stage is what the scene keeps
        var placed = new GameObject("Built wall");
        placed.AddComponent<NetworkView>();
        placed.AddComponent<ObjectPlacing>();
        rt.Templates.Register(placed.Name, placed);
        var spawner = new GameObject("Building wall");
        spawner.AddComponent<NetworkView>();
        spawner.AddComponent(new ObjectSpawn { Item = placed });
        rt.Templates.RegisterClientCreatable(spawner.Name, spawner);
        World(Wall, stack: true, EquipType.None, new FPSItemPlacing { Item = spawner });
        World(Stone, stack: true);

        var hands = new GameObject(HandsTemplate);
        hands.AddComponent(new FPSWeaponEquipment { InfinityAmmo = true });
        rt.Templates.Register(HandsTemplate, hands);

        CharacterFixture.Install(rt);
        var player = CharacterFixture.Body<PlayerCharacter>(PlayerTemplate, withDroper: false);
        player.AddChild("Belt").AddComponent(new ItemSticker { equipType = EquipType.Weapon });
        player.AddChild("Hand", new Vector3(0.3f, 1f, 0.2f)).AddComponent(new ItemSticker { equipType = EquipType.Weapon, Primary = true, RotationOffset = new Vector3(0f, 90f, 0f) });
        player.AddChild("HeadPoint", new Vector3(0f, 1.7f, 0f)).AddComponent(new ItemSticker { equipType = EquipType.Head });
        player.AddChild("Chest", new Vector3(0f, 1.3f, 0f)).AddComponent(new ItemSticker { equipType = EquipType.Armor });
        player.AddChild("View", new Vector3(0f, 1.6f, 0.3f)).AddComponent(new ItemSticker { equipType = EquipType.FPSItemView });
        player.GetComponent<CharacterInventory>()!.DefaultHand = hands.GetComponent<FPSItemEquipment>();
        rt.Templates.Register(PlayerTemplate, player);

        var box = new GameObject(BoxTemplate);
        box.AddComponent<NetworkView>();
        box.AddComponent<CharacterInventory>();
        rt.Templates.Register(BoxTemplate, box);

        rt.Levels.Register(Yard, BuildYard);
    }

    internal static void BuildYard(LevelBuilder b)
    {
        var managers = new GameObject("Managers");
        managers.AddComponent(new GameManager { PlayerID = "0" });
        managers.AddComponent<PlayersManager>();
        managers.AddComponent<ScoreManager>();
        var list = new List<ItemData>();
        for (int i = 0; i < Names.Length; i++) list.Add(b.Runtime.Templates.Get(WorldTemplate(i))!.GetComponent<ItemData>()!);
        managers.AddComponent(new ItemManager { ItemsList = list });
        managers.AddComponent<GrimholdManager>();
        b.Add(managers);

        var floor = new GameObject("Floor") { Tag = "scene" };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
        b.Add(floor);
    }

    /// <summary>An offline runtime in the yard; the local player is "0".</summary>
    public static Runtime Offline() => Make("items", content: Content);

    /// <summary>A host and clients in the yard, each client's game manager naming its own player.</summary>
    public static NetRig Rig(int clients) => Rig(clients, Content);

    /// <summary>A host and clients built from <paramref name="content"/>, each client's game manager naming its own player.</summary>
    public static NetRig Rig(int clients, RigContent content)
    {
        var rig = new NetRig(clients: clients, maxConnections: 4, content: content);
        try
        {
            foreach (var c in rig.Clients) In(c, () => Grimhold.gameManager!.PlayerID = Network.Player.ToString());
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    public static ItemManager Catalogue(Runtime rt) => In(rt, () => Grimhold.itemManager!);

    public static ItemData Item(Runtime rt, int index) => In(rt, () => Grimhold.itemManager!.GetItem(index)!);

    /// <summary>A storage box: an inventory of the host alone.</summary>
    public static CharacterInventory Box(Runtime rt) => In(rt, () =>
        (PeerRole.IsOffline
            ? SceneObject.Instantiate(rt.Templates.Get(BoxTemplate)!, Vector3.Zero, Quaternion.Identity)
            : Network.Instantiate(BoxTemplate, Vector3.Zero, Quaternion.Identity, 2)!).GetComponent<CharacterInventory>()!);

    /// <summary>A player character of player <paramref name="id"/>, made on the runtime's peer (over the network when there is one).</summary>
    public static CharacterInventory PlayerInventory(Runtime rt, string id, Vector3 at = default) =>
        CharacterFixture.Spawn<PlayerCharacter>(rt, PlayerTemplate, at, id).inventory!;

    /// <summary>The copy on <paramref name="rt"/> of a networked inventory, once it has arrived with its character's ID.</summary>
    public static CharacterInventory CopyOn(NetRig rig, Runtime rt, CharacterInventory original)
    {
        var c = original.character!;
        return CharacterFixture.CopyOn(rig, rt, (PlayerCharacter)c).inventory!;
    }

    /// <summary>The slots as "index:num:tag:shortcut" lines, for comparing copies.</summary>
    public static string Slots(Runtime rt, CharacterInventory inv) => In(rt, () =>
        string.Join(" ", inv.Items.Select(s => FormattableString.Invariant($"{s.Index}:{s.Num}:{s.NumTag}:{s.Shortcut}"))));

    /// <summary>What hangs on each attachment point: the catalogue position of the model there, -1 for none.</summary>
    public static string Hung(Runtime rt, CharacterInventory inv) => In(rt, () =>
        string.Join(",", inv.itemStickers.Select(s =>
        {
            var models = s.gameObject.GetComponentsInChildren<ItemEquipment>(true).Where(m => !m.IsDestroyed).ToList();
            return models.Count == 0 ? "-1" : s.ItemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        })));
}
