using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.World;

namespace Grimhold.Content.World;

/// <summary>
/// A trader's stall: a plank counter under a striped awning on four posts, with the trader behind
/// it. The counter is the shop: looked at and used, it opens the trader's goods beside the player's.
/// </summary>
public static class TraderStall
{
    public const float Width = 2.8f, Depth = 1.6f, CounterHeight = 1f, CounterDepth = 0.6f, Height = 2.4f;

    static readonly Material Look = new("trader stall") { VertexColors = true };
    static readonly Color Planks = new(0.5f, 0.36f, 0.22f), DarkPlanks = new(0.34f, 0.24f, 0.15f);
    static readonly Color Canvas = new(0.66f, 0.58f, 0.42f), Stripe = new(0.48f, 0.16f, 0.12f);
    static readonly Color Coat = new(0.28f, 0.3f, 0.22f), Skin = new(0.72f, 0.56f, 0.44f), Hat = new(0.22f, 0.17f, 0.13f);

    /// <summary>
    /// The stall of <paramref name="row"/> standing on the ground at (x, z), its counter's front facing
    /// <paramref name="yaw"/> (0: south, −z); the shop object is returned.
    /// </summary>
    public static ItemShop Add(LevelBuilder b, Terrain ground, TraderRow row, float x, float z, float yaw)
    {
        var turn = Quat.Euler(0f, yaw, 0f);
        float floor = float.MinValue;
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 0f) })
        {
            var at = new Vector3(x, 0f, z) + Vector3.Transform(new Vector3(dx * Width / 2, 0f, dz * Depth / 2), turn);
            floor = MathF.Max(floor, ground.GetHeight(at.X, at.Z));
        }
        var root = b.Create(row.Name);
        root.Tag = "scene";
        root.Transform.SetPositionAndRotation(new Vector3(x, floor, z), turn);

        // the posts reach down into the slope
        foreach (var (px, pz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Part(root, "Post", new Vector3(px * (Width / 2 - 0.06f), Height / 2 - 0.3f, pz * (Depth / 2 - 0.06f)), new Vector3(0.12f, Height + 0.6f, 0.12f), DarkPlanks);
        // the awning slopes down to the front in five stripes
        for (int i = 0; i < 5; i++)
        {
            float w = Width + 0.4f, s = w / 5f;
            var stripe = root.AddChild("Awning " + i, new Vector3(-w / 2 + s * (i + 0.5f), Height + 0.05f, 0f));
            stripe.Transform.LocalRotation = Quat.Euler(-12f, 0f, 0f);
            stripe.AddComponent(new MeshRenderer { Mesh = Box(row.Name + " awning " + i, new Vector3(s, 0.05f, Depth + 0.5f), i % 2 == 0 ? Stripe : Canvas), Material = Look });
        }
        Part(root, "Back Shelf", new Vector3(0f, 1.3f, Depth / 2 - 0.15f), new Vector3(Width - 0.3f, 0.06f, 0.3f), Planks);
        Figure(root, new Vector3(0.3f, 0f, 0.25f), row.Name);

        // the counter is the shop, at the front of the stall
        var counter = b.Create(row.Name + " Counter");
        counter.Tag = "scene";
        var counterAt = new Vector3(0f, 0f, -Depth / 2 + CounterDepth / 2);
        counter.Transform.SetPositionAndRotation(root.Transform.Position + Vector3.Transform(counterAt, turn), turn);
        var size = new Vector3(Width - 0.2f, CounterHeight, CounterDepth);
        var mesh = new MeshBuilder().Paint(Planks).AddBox(new Vector3(0f, CounterHeight / 2 - 0.3f, 0f), new Vector3(size.X, CounterHeight + 0.6f, size.Z))
            .Paint(DarkPlanks).AddBox(new Vector3(0f, CounterHeight + 0.03f, 0f), new Vector3(size.X + 0.1f, 0.06f, size.Z + 0.1f))
            .ToMesh(row.Name + " counter");
        counter.AddComponent(new MeshRenderer { Mesh = mesh, Material = Look });
        counter.AddComponent(new BoxCollider { Center = new Vector3(0f, CounterHeight / 2, 0f), Size = size });
        counter.AddComponent<NetworkView>();
        return Stock(b.Runtime, counter, row);
    }

    /// <summary>Makes <paramref name="go"/> the shop of <paramref name="row"/>: one entry per good, its prices and its currency.</summary>
    public static ItemShop Stock(Runtime rt, GameObject go, TraderRow row)
    {
        var goods = new List<ItemDataPackage>();
        var prices = new List<ShopPrice>();
        foreach (var (name, price) in row.Goods)
        {
            if (ItemCatalogue.Item(rt, name) is not { } item) continue;
            goods.Add(new ItemDataPackage { item = item, Num = 1 });
            prices.Add(new ShopPrice { Item = item, Price = price });
        }
        go.AddComponent(new CharacterInventory { StarterItems = goods });
        return go.AddComponent(new ItemShop
        {
            ShopName = row.Name, Currency = ItemCatalogue.Item(rt, row.Currency), Prices = prices, BuyBackPercent = row.BuyBackPercent,
            ActiveText = "Press F to trade with " + row.Name, DistanceLimit = 4.5f, Offset = new Vector3(0f, 0.6f, 0f),
        });
    }

    // a plain low-poly figure standing behind the counter
    static void Figure(GameObject root, Vector3 at, string name)
    {
        var m = new MeshBuilder()
            .Paint(Coat).AddBox(new Vector3(-0.12f, 0.45f, 0f), new Vector3(0.16f, 0.9f, 0.2f)).AddBox(new Vector3(0.12f, 0.45f, 0f), new Vector3(0.16f, 0.9f, 0.2f))
            .AddBox(new Vector3(0f, 1.25f, 0f), new Vector3(0.46f, 0.7f, 0.26f))
            .AddBox(new Vector3(-0.3f, 1.2f, -0.08f), new Vector3(0.12f, 0.6f, 0.14f)).AddBox(new Vector3(0.3f, 1.2f, -0.08f), new Vector3(0.12f, 0.6f, 0.14f))
            .Paint(Skin).AddBox(new Vector3(0f, 1.75f, 0f), new Vector3(0.24f, 0.28f, 0.24f))
            .Paint(Hat).AddBox(new Vector3(0f, 1.92f, 0f), new Vector3(0.4f, 0.04f, 0.4f)).AddBox(new Vector3(0f, 1.99f, 0f), new Vector3(0.26f, 0.12f, 0.26f))
            .ToMesh(name + " trader");
        var go = root.AddChild("Trader", at);
        go.AddComponent(new MeshRenderer { Mesh = m, Material = Look });
    }

    static Mesh Box(string name, Vector3 size, Color color) => new MeshBuilder().Paint(color).AddBox(Vector3.Zero, size).ToMesh(name);

    static void Part(GameObject root, string name, Vector3 at, Vector3 size, Color color)
    {
        var go = root.AddChild(name, at);
        go.Tag = "scene";
        go.AddComponent(new MeshRenderer { Mesh = Box(root.Name + " " + name, size, color), Material = Look });
        go.AddComponent(new BoxCollider { Size = size });
        go.AddComponent(new FootSurface { Kind = SurfaceKind.Wood });
    }
}
