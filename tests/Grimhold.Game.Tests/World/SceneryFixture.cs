using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.World;
using Grimhold.Game.Tests.Items;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>
/// The item yard with a flat terrain of five trees in a row in front of the origin, its tree
/// registry (the knife fells trees), the scene manager and a running day.
/// </summary>
static class SceneryFixture
{
    public const string Grove = "grove";
    public const string WoodTemplate = "TestWood";
    public const string Tool = "GH1"; // the yard's knife
    public const int DropNum = 2, TreeHP = 50;
    /// <summary>Tree bases; tree 0 stands 3 m in front of a character at the origin facing +z.</summary>
    public static readonly Vector3[] TreesAt = { new(0f, 0f, 3f), new(10f, 0f, 3f), new(20f, 0f, 3f), new(-10f, 0f, 3f), new(-20f, 0f, 3f) };

    public static readonly RigContent Content = new()
    {
        Seed = 5,
        FrameTime = ItemFixture.Frame,
        Level = Grove,
        Install = rt =>
        {
            ItemFixture.Install(rt);
            var wood = new GameObject(WoodTemplate);
            wood.AddComponent<NetworkView>();
            rt.Templates.Register(wood.Name, wood);
            rt.Levels.Register(Grove, BuildGrove);
        },
    };

    static void BuildGrove(LevelBuilder b)
    {
        ItemFixture.BuildYard(b);
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-50f, 0f, -50f);
        var t = go.AddComponent(new Terrain { Size = 100f, HeightScale = 10f });
        t.SetHeights(11, new float[121]);
        t.TreePrototypes.Add(new TreePrototype { Mesh = MeshBuilder.Box(1f), TrunkRadius = 0.3f, TrunkHeight = 6f });
        foreach (var p in TreesAt) t.AddTree(0, p.X, p.Z);
        go.AddComponent<TerrainCollider>();
        go.AddComponent(new TreesManager
        {
            TreeHP = TreeHP, DropNum = DropNum, DropArea = 1f, ResetTime = 120f, Tools = { Tool },
            WoodDrop = b.Runtime.Templates.Get(WoodTemplate),
        });
        b.Add(go);

        var scene = new GameObject("Scene");
        scene.AddComponent<NetworkView>();
        scene.AddComponent<SceneManager>();
        scene.AddComponent(new DayNightCycle { TimePerDay = 60f, FadeOnTime = false, Timer = 0.1f });
        b.Add(scene);
    }

    public static TreesManager Trees(Runtime rt) => In(rt, () => SceneObject.FindFirst<TreesManager>()!);
    public static Terrain Ground(Runtime rt) => In(rt, () => SceneObject.FindFirst<Terrain>()!);
    public static int[] Felled(Runtime rt) => In(rt, () => SceneObject.FindFirst<TreesManager>()!.RemovedIndexList.ToArray());
    public static int Wood(Runtime rt) => In(rt, () => rt.Scene.Roots.Count(r => r.Name == WoodTemplate && !r.IsDestroyed));

    /// <summary>Whether tree i is drawn and solid; a felled tree must be neither.</summary>
    public static (bool Shown, bool Solid) Standing(Runtime rt, int i) => In(rt, () =>
    {
        var ground = SceneObject.FindFirst<Terrain>()!;
        return (ground.IsTreeShown(i), ground.GetComponent<TerrainCollider>()!.GetTreeCollision(i));
    });

    /// <summary>Puts an item in the character's hands as its equipment shows it; its inventory may lack the item.</summary>
    public static void Arm(Runtime rt, CharacterSystem c, string itemId, bool inInventory = true) => In(rt, () =>
    {
        var model = new GameObject("held " + itemId);
        model.AddComponent(new FPSWeaponEquipment { ItemID = itemId, Damage = 25, Distance = 3f, FireRate = 0.05f, Force = 1f });
        // in the first-person view, where the inventory looks for what is held
        var view = c.inventory!.FPSItemView;
        var held = view != null ? SceneObject.Instantiate(model, view.transform) : SceneObject.Instantiate(model);
        c.inventory.FPSEquipment = held.GetComponent<FPSWeaponEquipment>();
        if (!inInventory) return;
        var data = new GameObject("item " + itemId).AddComponent(new ItemData { ItemID = itemId, ItemName = itemId, Stack = false });
        c.inventory.Items.Add(new ItemCollector { Item = data, Num = 1 });
    });

    /// <summary>A swing straight ahead from the character's chest, resolved where it is made and, networked, on the host.</summary>
    public static void Swing(Runtime rt, CharacterSystem c, int damage = 25, float distance = 3f) => In(rt, () =>
        c.DoDamage(c.transform.Position + new Vector3(0f, 1.2f, 0f), new[] { c.transform.Forward }, damage, distance, 1, c.ID, c.Team));
}
