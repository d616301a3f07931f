using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;

namespace Grimhold.Content.Items;

/// <summary>
/// Items lying in a level until the item spawners arrive: a few piles of what the recipes need
/// round the first spawn point, and a little food, ammunition and a tool; and the backpack a dead
/// character leaves.
/// </summary>
public static class WorldItems
{
    /// <summary>Registered name of the backpack template.</summary>
    public const string BackpackTemplate = "Item Backpack";

    /// <summary>What lies round a spawn point, as (item, metres east, metres north).</summary>
    public static readonly (string Item, float X, float Z)[] Piles =
    {
        ("Wood", 3f, 4f), ("Wood", 4.5f, 4.6f), ("Wood", -3.5f, 5f), ("Stone", 5.5f, 2f), ("Stone", -5f, 2.5f),
        ("Scrap Metal", 2f, -4f), ("Scrap Metal", -2.5f, -4.5f), ("Cloth", 6f, -1f), ("Cloth", -6f, -1.5f),
        ("Apple", 1f, 6f), ("Water Bottle", -1f, 6.5f), ("Rifle Rounds", 7f, 5f), ("Axe", -7f, 5f),
    };

    static readonly Lazy<Mesh> backpackMesh = new(() => ItemLooks.SmallBackpack.ToMesh("backpack"));

    /// <summary>The backpack template, registered once per runtime; only the host creates it.</summary>
    public static GameObject Backpack(Runtime rt)
    {
        if (rt.Templates.Get(BackpackTemplate) is { } made) return made;
        var mesh = backpackMesh.Value;
        var go = new GameObject(BackpackTemplate);
        var model = go.AddChild(ItemTemplates.ModelChild, new Vector3(0f, -mesh.Bounds.Min.Y, 0f));
        model.AddComponent(new MeshRenderer { Mesh = mesh, Material = ItemTemplates.Look });
        go.AddComponent<NetworkView>();
        go.AddComponent(new ItemBackpack { ItemName = "Backpack", Description = "What someone carried.", Stack = false, SoundPickup = PickupSound.Clip() });
        var b = mesh.Bounds;
        go.AddComponent(new BoxCollider { Center = b.Center - new Vector3(0f, b.Min.Y, 0f), Size = Vector3.Max(b.Size, new Vector3(0.2f)) });
        return rt.Templates.Register(go.Name, go);
    }

    /// <summary>Lays <see cref="Piles"/> on the ground round (x, z).</summary>
    public static void Place(LevelBuilder b, Terrain ground, float x, float z)
    {
        foreach (var (item, dx, dz) in Piles)
        {
            if (ItemCatalogue.Item(b.Runtime, item) is not { } template) continue;
            var copy = TemplateCopier.Copy(template.gameObject);
            float px = x + dx, pz = z + dz;
            copy.Transform.Position = new Vector3(px, ground.GetHeight(px, pz), pz);
            copy.Transform.Rotation = Quat.Euler(0f, (dx * 37f + dz * 53f) % 360f, 0f);
            b.Add(copy);
        }
    }
}
