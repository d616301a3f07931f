using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.World;

namespace Grimhold.Content.World;

/// <summary>
/// The world's furniture: sheds with a door (some locked by the shed key) and a stock box inside,
/// item spawners with their loot tables, and treasure boxes to break open.
/// </summary>
public static class WorldObjects
{
    // a shed's inside, in metres: width (x), depth (z) and wall height
    public const float ShedWidth = 4f, ShedDepth = 4f, ShedHeight = 2.6f, WallThickness = 0.15f;
    public const float DoorWidth = 1.1f, DoorHeight = 2.1f;
    /// <summary>The doorsteps' highest rise (below the character controller's step of 0.3 m), their depth, and how many at most.</summary>
    public const float StepRise = 0.25f, Tread = 0.35f;
    const int MaxSteps = 4;

    static readonly Material Look = new("world objects") { VertexColors = true };
    static readonly Color Planks = new(0.5f, 0.36f, 0.22f), DarkPlanks = new(0.34f, 0.24f, 0.15f), Roofing = new(0.3f, 0.28f, 0.27f);
    static readonly Color DoorWood = new(0.62f, 0.44f, 0.25f), Iron = new(0.25f, 0.25f, 0.27f), LockRed = new(0.62f, 0.16f, 0.12f);

    /// <summary>What lies in the spawners and boxes: each table a list of catalogue names, drawn with equal chance.</summary>
    public static readonly string[] Food = { "Canned Beans", "Apple", "Chocolate Bar", "Water Bottle", "Soda Can" };
    public static readonly string[] Medical = { "Bandage", "Painkillers", "First Aid Kit" };
    public static readonly string[] Materials = { "Wood", "Stone", "Scrap Metal", "Cloth" };
    public static readonly string[] Arms = { "Knife", "Baseball Bat", "Pistol", "Pistol Rounds", "Shotgun Shells", "Rifle Rounds" };
    public static readonly string[] Treasure = { "First Aid Kit", "Armored Vest", "Helmet", "Rifle", "Shotgun", "Grenade", "Coins", ItemCatalogue.ShedKey };

    /// <summary>Seconds between two drops of a spawner: a few minutes, so a picked-over spot fills again while one plays.</summary>
    public const float RefillSeconds = 150f;

    /// <summary>A shed's parts, for tests and for the camera: its door and its stock box.</summary>
    public sealed record Shed(GameObject Root, DoorFrame Door, ItemStocker Box);

    /// <summary>
    /// A shed standing on the ground at (x, z), its door on the side facing <paramref name="yaw"/>
    /// (0: the door faces south, −z), locked by <paramref name="key"/> unless it is null, with a stock
    /// box of <paramref name="stock"/> against the back wall stored under <paramref name="stockId"/>.
    /// </summary>
    public static Shed AddShed(LevelBuilder b, Terrain ground, string name, float x, float z, float yaw, string? key, string stockId, params (string Item, int Num)[] stock)
    {
        var turn = Quat.Euler(0f, yaw, 0f);
        float floor = float.MinValue;
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 0f) })
        {
            var at = new Vector3(x, 0f, z) + Vector3.Transform(new Vector3(dx * ShedWidth / 2, 0f, dz * ShedDepth / 2), turn);
            floor = MathF.Max(floor, ground.GetHeight(at.X, at.Z));
        }
        floor += 0.1f;
        var root = b.Create(name);
        root.Tag = "scene";
        root.Transform.SetPositionAndRotation(new Vector3(x, floor, z), turn);

        const float w = ShedWidth, d = ShedDepth, h = ShedHeight, t = WallThickness;
        // the floor reaches down into the slope
        Part(root, "Floor", new Vector3(0f, -0.4f, 0f), new Vector3(w + 2 * t, 0.8f, d + 2 * t), DarkPlanks);
        Part(root, "Back Wall", new Vector3(0f, h / 2, d / 2 + t / 2), new Vector3(w + 2 * t, h, t), Planks);
        Part(root, "Left Wall", new Vector3(-w / 2 - t / 2, h / 2, 0f), new Vector3(t, h, d), Planks);
        Part(root, "Right Wall", new Vector3(w / 2 + t / 2, h / 2, 0f), new Vector3(t, h, d), Planks);
        float side = (w + 2 * t - DoorWidth) / 2;
        Part(root, "Front Wall (left)", new Vector3(-DoorWidth / 2 - side / 2, h / 2, -d / 2 - t / 2), new Vector3(side, h, t), Planks);
        Part(root, "Front Wall (right)", new Vector3(DoorWidth / 2 + side / 2, h / 2, -d / 2 - t / 2), new Vector3(side, h, t), Planks);
        Part(root, "Lintel", new Vector3(0f, (DoorHeight + h) / 2, -d / 2 - t / 2), new Vector3(DoorWidth, h - DoorHeight, t), Planks);
        Part(root, "Roof", new Vector3(0f, h + 0.08f, 0f), new Vector3(w + 0.8f, 0.16f, d + 0.8f), Roofing);
        // on a slope the floor stands above the ground at the door, higher than a stride steps up:
        // steps down to the ground outside, each rise one a walker takes
        int steps = 0;
        for (float drop = Drop(0); steps < MaxSteps && drop / (steps + 1) > StepRise; drop = Drop(++steps)) { }
        float Drop(int n)
        {
            var outside = new Vector3(x, 0f, z) + Vector3.Transform(new Vector3(0f, 0f, -d / 2 - t - Tread * (n + 0.5f)), turn);
            return floor - ground.GetHeight(outside.X, outside.Z);
        }
        float fall = Drop(steps);
        for (int i = 1; i <= steps; i++)
            Part(root, $"Step {i}", new Vector3(0f, -fall * i / (steps + 1) - 0.4f, -d / 2 - t - Tread * (i - 0.5f)), new Vector3(DoorWidth + 0.3f, 0.8f, Tread), DarkPlanks);

        // the door turns on its edge, inwards, nearly back against the front wall so the way in stays clear
        var hinge = root.AddChild("Door", new Vector3(-DoorWidth / 2, 0f, -d / 2 - t / 2));
        hinge.Tag = "scene";
        hinge.AddComponent<NetworkView>();
        var door = hinge.AddComponent(new DoorFrame { DoorKey = key ?? "", OpenAngle = -150f });
        var leafSize = new Vector3(DoorWidth - 0.04f, DoorHeight - 0.03f, 0.06f);
        var leaf = hinge.AddChild("Leaf", new Vector3(DoorWidth / 2, DoorHeight / 2, 0f));
        leaf.Tag = "scene";
        var mesh = new MeshBuilder().Paint(DoorWood).AddBox(Vector3.Zero, leafSize)
            .Paint(DarkPlanks).AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(leafSize.X, 0.1f, leafSize.Z + 0.02f))
            .AddBox(new Vector3(0f, -0.55f, 0f), new Vector3(leafSize.X, 0.1f, leafSize.Z + 0.02f))
            .Paint(key == null ? Iron : LockRed).AddBox(new Vector3(DoorWidth / 2 - 0.15f, 0f, 0f), new Vector3(0.06f, 0.14f, leafSize.Z + 0.06f))
            .ToMesh(name + " door");
        leaf.AddComponent(new MeshRenderer { Mesh = mesh, Material = Look });
        leaf.AddComponent(new BoxCollider { Size = leafSize });
        leaf.AddComponent(new DoorOpener { Door = door, ActiveText = key == null ? "Press F to open or close" : $"Locked: the {key} opens it" });

        var box = b.Create(name + " Stock Box");
        // in the back corner away from the door leaf, which opens inwards along the other side
        var boxAt = new Vector3(-(w / 2 - 0.6f), 0f, d / 2 - 0.5f);
        box.Transform.SetPositionAndRotation(root.Transform.Position + Vector3.Transform(boxAt, turn), turn);
        var stocker = MakeStockBox(b.Runtime, box, stockId, stock);
        return new Shed(root, door, stocker);
    }

    static readonly Lazy<Mesh> boxMesh = new(() => ItemLooks.StorageBox.ToMesh("stock box", ItemLooks.StorageBox.BuiltScale));

    /// <summary>
    /// Makes <paramref name="go"/> a stock box holding <paramref name="stock"/> until its store entry
    /// says otherwise; it gets the box's look and collider unless it has a collider already.
    /// </summary>
    public static ItemStocker MakeStockBox(Runtime rt, GameObject go, string stockId, (string Item, int Num)[] stock)
    {
        if (go.GetComponent<NetworkView>() == null) go.AddComponent<NetworkView>();
        var grants = new List<ItemDataPackage>();
        foreach (var (item, num) in stock)
            if (ItemCatalogue.Item(rt, item) is { } template) grants.Add(new ItemDataPackage { item = template, Num = num });
        go.AddComponent(new CharacterInventory { StarterItems = grants });
        if (go.GetComponent<Collider>() == null)
        {
            var mesh = boxMesh.Value;
            var model = go.AddChild("Model", new Vector3(0f, -mesh.Bounds.Min.Y, 0f));
            model.AddComponent(new MeshRenderer { Mesh = mesh, Material = ItemTemplates.Look });
            var bounds = mesh.Bounds;
            go.AddComponent(new BoxCollider { Center = bounds.Center - new Vector3(0f, bounds.Min.Y, 0f), Size = bounds.Size });
        }
        return go.AddComponent(new ItemStocker { StockID = stockId, ActiveText = "Press F to open the box", DistanceLimit = 2.5f, Offset = new Vector3(0f, 0.6f, 0f) });
    }

    /// <summary>An item spawner over an area of <paramref name="sizeX"/> by <paramref name="sizeZ"/> metres at (x, z), dropping from <paramref name="loot"/>.</summary>
    public static ItemSpawner AddItemSpawner(LevelBuilder b, Terrain ground, string name, float x, float z, float sizeX, float sizeZ, string[] loot, int max = 3)
    {
        var go = b.Create(name);
        go.Transform.Position = new Vector3(x, ground.GetHeight(x, z) + 0.5f, z);
        go.Transform.LocalScale = new Vector3(sizeX, 1f, sizeZ);
        return go.AddComponent(new ItemSpawner { Item = Loot(b.Runtime, loot), ItemMax = max, timeSpawn = RefillSeconds });
    }

    /// <summary>A spawner standing inside a shed, on its floor.</summary>
    public static ItemSpawner AddShedSpawner(LevelBuilder b, Shed shed, string[] loot, int max = 2)
    {
        var go = b.Create(shed.Root.Name + " Spawner");
        var root = shed.Root.Transform;
        go.Transform.Position = root.Position + Vector3.Transform(new Vector3(0.8f, 0.5f, 0.6f), root.Rotation);
        go.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        return go.AddComponent(new ItemSpawner { Item = Loot(b.Runtime, loot), ItemMax = max, timeSpawn = RefillSeconds });
    }

    static readonly Lazy<Mesh> crateMesh = new(() =>
    {
        var m = new MeshBuilder().Paint(new Color(0.46f, 0.3f, 0.15f)).AddBox(Vector3.Zero, new Vector3(0.8f, 0.6f, 0.6f)).Paint(Iron);
        foreach (float bx in new[] { -0.3f, 0.3f }) m.AddBox(new Vector3(bx, 0f, 0f), new Vector3(0.06f, 0.62f, 0.62f));
        return m.Paint(new Color(0.86f, 0.66f, 0.24f)).AddBox(new Vector3(0f, 0.05f, -0.3f), new Vector3(0.1f, 0.12f, 0.04f)).ToMesh("treasure box");
    });

    /// <summary>A breakable box on the ground at (x, z) that drops one item of <paramref name="loot"/> when broken.</summary>
    public static TreasureBox AddTreasureBox(LevelBuilder b, Terrain ground, string name, float x, float z, string[] loot, int hp = 60)
    {
        var go = b.Create(name);
        go.Transform.SetPositionAndRotation(new Vector3(x, ground.GetHeight(x, z) + 0.3f, z), Quat.Euler(0f, (x * 31f + z * 17f) % 360f, 0f));
        go.AddComponent<NetworkView>();
        go.AddComponent(new MeshRenderer { Mesh = crateMesh.Value, Material = Look });
        go.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.6f, 0.6f) });
        var box = go.AddComponent(new TreasureBox { HP = hp, HPmax = hp, Item = Loot(b.Runtime, loot) });
        go.AddComponent(new HitMark { Freeze = true }); // hits do not shove it about
        return box;
    }

    static List<ItemData?> Loot(Runtime rt, string[] names) => names.Select(n => ItemCatalogue.Item(rt, n)).Where(i => i != null).ToList();

    static void Part(GameObject root, string name, Vector3 at, Vector3 size, Color color)
    {
        var go = root.AddChild(name, at);
        go.Tag = "scene";
        go.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Paint(color).AddBox(Vector3.Zero, size).ToMesh(root.Name + " " + name), Material = Look });
        go.AddComponent(new BoxCollider { Size = size });
        go.AddComponent(new FootSurface { Kind = SurfaceKind.Wood });
    }

    // ---- the levels ------------------------------------------------------------------------------

    /// <summary>Zombie Land: an open tool shed and a locked one by the start, spawners round the valley, a few boxes to break and a trader.</summary>
    public static void Zombieland(LevelBuilder b, Terrain ground)
    {
        // off to either side of the start, doors towards it, so the way ahead stays open
        var open = AddShed(b, ground, "Tool Shed", 14f, 5f, 90f, null, "zombieland tool shed",
            ("Canned Beans", 2), ("Water Bottle", 1), ("Wood", 10), (ItemCatalogue.ShedKey, 1));
        AddShed(b, ground, "Locked Shed", -14f, 7f, -90f, ItemCatalogue.ShedKey, "zombieland locked shed",
            ("Shotgun", 1), ("Shotgun Shells", 24), ("First Aid Kit", 1));
        AddShedSpawner(b, open, Materials);
        AddItemSpawner(b, ground, "Food Spawner", 9f, -9f, 6f, 6f, Food);
        AddItemSpawner(b, ground, "Medical Spawner", -9f, -10f, 4f, 4f, Medical, max: 2);
        AddItemSpawner(b, ground, "Arms Spawner", 22f, 4f, 8f, 8f, Arms);
        AddItemSpawner(b, ground, "Scrap Spawner", -24f, -4f, 8f, 8f, Materials);
        AddTreasureBox(b, ground, "Treasure Box", 8f, -3f, Treasure);
        AddTreasureBox(b, ground, "Treasure Box (woods)", -20f, 22f, Treasure);
        // behind the start, its counter towards it, out of a new player's first view
        TraderStall.Add(b, ground, TraderCatalogue.Zombieland, -5f, -9f, 180f);
    }

    /// <summary>The sandbox: one shed of each kind near the start, spawners, a box to break and a trader.</summary>
    public static void Sandbox(LevelBuilder b, Terrain ground)
    {
        var open = AddShed(b, ground, "Tool Shed", 10f, -12f, 0f, null, "sandbox tool shed",
            ("Wood", 20), ("Stone", 10), ("Scrap Metal", 6), (ItemCatalogue.ShedKey, 1));
        AddShed(b, ground, "Locked Shed", 22f, -14f, -20f, ItemCatalogue.ShedKey, "sandbox locked shed",
            ("Rifle", 1), ("Rifle Rounds", 60));
        AddShedSpawner(b, open, Food);
        AddItemSpawner(b, ground, "Food Spawner", -6f, 8f, 6f, 6f, Food);
        AddItemSpawner(b, ground, "Materials Spawner", 6f, 8f, 6f, 6f, Materials);
        AddTreasureBox(b, ground, "Treasure Box", 4f, -6f, Treasure);
        // behind the start, and out of the view of the bodies beside it
        TraderStall.Add(b, ground, TraderCatalogue.Sandbox, 6.5f, -7f, 180f);
    }

    /// <summary>The arena: a spawner of arms and one of medicine by each base.</summary>
    public static void Training(LevelBuilder b, Terrain ground)
    {
        foreach (float z in new[] { -62f, 62f })
        {
            string side = z < 0 ? "south" : "north";
            AddItemSpawner(b, ground, $"Arms Spawner ({side})", 8f, z, 6f, 6f, Arms);
            AddItemSpawner(b, ground, $"Medical Spawner ({side})", -8f, z, 4f, 4f, Medical, max: 2);
        }
    }
}
