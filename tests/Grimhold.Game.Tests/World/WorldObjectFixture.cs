using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using Grimhold.Game.World;
using Grimhold.Tests.Shared;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>
/// The item yard with world objects: a door, a door locked by the knife, a stock box holding four
/// stones, a table with a treasure box on it, and templates of a built box and of an item spawner.
/// The twin yard has two level boxes under one StockID.
/// </summary>
static class WorldObjectFixture
{
    public const string YardLevel = "world-yard", Twins = "twin-yard";
    public const string BuiltBox = "TestBuiltBox", Spawner = "TestItemSpawner";
    public const string DoorName = "Door", LockedName = "Locked Door", BoxName = "Yard Box", TreasureName = "Treasure";
    public const string BoxId = "yard box";
    public static readonly Vector3 DoorAt = new(0f, 0f, 5f), LockedAt = new(6f, 0f, 5f), BoxAt = new(-5f, 0f, 0f), TableAt = new(10f, 0f, -5f);
    public const float TableTop = 0.8f;

    public static readonly RigContent Content = At(YardLevel);

    static RigContent At(string level) => new()
    {
        Seed = 7,
        FrameTime = Frame,
        Level = level,
        Install = rt =>
        {
            Items.ItemFixture.Install(rt);
            var built = new GameObject(BuiltBox);
            built.AddComponent<NetworkView>();
            built.AddComponent<ObjectPlacing>();
            built.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.6f, 0.6f), Center = new Vector3(0f, 0.3f, 0f) });
            built.AddComponent<CharacterInventory>();
            built.AddComponent<ItemStocker>();
            rt.Templates.Register(BuiltBox, built);

            var spawner = new GameObject(Spawner);
            spawner.AddComponent(new ItemSpawner { timeSpawn = 5f, ItemMax = 3 });
            rt.Templates.Register(Spawner, spawner);

            rt.Levels.Register(YardLevel, Build);
            rt.Levels.Register(Twins, b =>
            {
                BuildYard(b);
                AddBox(b, "Twin A", new Vector3(-3f, 0f, 0f), BoxId);
                AddBox(b, "Twin B", new Vector3(3f, 0f, 0f), BoxId);
            });
        },
    };

    static void Build(LevelBuilder b)
    {
        BuildYard(b);
        AddDoor(b, DoorName, DoorAt, "");
        AddDoor(b, LockedName, LockedAt, Names[Knife]);
        AddBox(b, BoxName, BoxAt, BoxId);
        var table = new GameObject("Table") { Tag = "scene" };
        table.Transform.Position = TableAt;
        table.AddComponent(new BoxCollider { Size = new Vector3(1.2f, TableTop, 1.2f), Center = new Vector3(0f, TableTop / 2, 0f) });
        b.Add(table);
        var chest = new GameObject(TreasureName);
        chest.Transform.Position = TableAt + new Vector3(0f, TableTop + 0.15f, 0f);
        chest.AddComponent<NetworkView>();
        chest.AddComponent(new BoxCollider { Size = new Vector3(0.3f) });
        chest.AddComponent(new TreasureBox { HP = 30, HPmax = 30, Item = { b.Runtime.Templates.Get(WorldTemplate(Stone))!.GetComponent<ItemData>() } });
        chest.AddComponent(new HitMark { Freeze = true }); // a hit does not shove it off the table
        b.Add(chest);
    }

    /// <summary>Counts the door states that reach this copy of the door it sits on.</summary>
    public sealed class StateCounter : Behaviour
    {
        public int Received;

        [RemoteCall(From.Host, State = true)]
        public void doorUpdate(int doorstate) => Received++;
    }

    // the door turns on its left edge; the leaf carries the collider and the handle
    static void AddDoor(LevelBuilder b, string name, Vector3 at, string key)
    {
        var hinge = new GameObject(name);
        hinge.Transform.Position = at;
        hinge.AddComponent<NetworkView>();
        hinge.AddComponent<StateCounter>();
        var frame = hinge.AddComponent(new DoorFrame { DoorKey = key, OpenAngle = 90f, SwingSpeed = 180f });
        var leaf = hinge.AddChild("Leaf", new Vector3(0.5f, 1f, 0f));
        leaf.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 0.06f) });
        leaf.AddComponent(new DoorOpener { Door = frame });
        b.Add(hinge);
    }

    static void AddBox(LevelBuilder b, string name, Vector3 at, string stockId)
    {
        var box = new GameObject(name);
        box.Transform.Position = at;
        box.AddComponent<NetworkView>();
        var stones = b.Runtime.Templates.Get(WorldTemplate(Stone))!.GetComponent<ItemData>();
        box.AddComponent(new CharacterInventory { StarterItems = { new ItemDataPackage { item = stones, Num = 4 } } });
        box.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.6f, 0.6f), Center = new Vector3(0f, 0.3f, 0f) });
        box.AddComponent(new ItemStocker { StockID = stockId, DistanceLimit = 2f });
        b.Add(box);
    }

    public static Runtime OfflineYard(string level = YardLevel) => Make("world", content: At(level));

    public static NetRig Yard(int clients) => Items.ItemFixture.Rig(clients, Content);

    public static DoorFrame Door(Runtime rt, string name = DoorName) => In(rt, () => rt.Scene.FindByName(name)!.GetComponent<DoorFrame>()!);

    public static GameObject Leaf(Runtime rt, string name = DoorName) => In(rt, () => rt.Scene.FindByName(name)!.Transform.Find("Leaf")!.gameObject);

    public static ItemStocker Stocker(Runtime rt, string name = BoxName) => In(rt, () => rt.Scene.FindByName(name)!.GetComponent<ItemStocker>()!);

    /// <summary>A player character of <paramref name="id"/> standing at <paramref name="at"/>, made on the runtime's peer.</summary>
    public static PlayerCharacter PlayerAt(Runtime rt, string id, Vector3 at) => CharacterFixture.Spawn<PlayerCharacter>(rt, PlayerTemplate, at, id);

    /// <summary>The use key pressed at the door's handle by <paramref name="user"/>.</summary>
    public static void Use(Runtime rt, GameObject target, CharacterSystem user) => In(rt, () => target.SendMessage("Pickup", user));

    /// <summary>Item name and count of each slot, in order, for comparing copies.</summary>
    public static string Contents(Runtime rt, CharacterInventory inv) => In(rt, () =>
        string.Join(",", inv.Items.Where(s => s.Item != null && s.Num > 0).Select(s => s.Item!.ItemName + "x" + s.Num.ToString(System.Globalization.CultureInfo.InvariantCulture))));
}
