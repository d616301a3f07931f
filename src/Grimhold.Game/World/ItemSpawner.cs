using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.World;

/// <summary>
/// Keeps up to <see cref="ItemMax"/> world items of its list lying in its area (its position, as wide
/// on x and z as its scale), dropping one at a random spot of a one-unit grid, on the ground, every
/// <see cref="timeSpawn"/> seconds. Only the host (or the offline game) creates them; a full spawner
/// does not restart its timer, so it refills on the first frame after one of its items is taken.
/// </summary>
public class ItemSpawner : Behaviour
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public List<ItemData?> Item = new();
    public int ItemMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    [NotCopied] float timeTemp;
    [NotCopied] readonly List<GameObject> itemList = new();
    [NotCopied] int objectsNumber;

    /// <summary>Items of this spawner still in the world, as last counted.</summary>
    public int Alive => objectsNumber;

    /// <summary>The items this spawner made that still exist.</summary>
    public IReadOnlyList<GameObject> Spawned => itemList;

    // on start rather than when first enabled: a level being loaded is not yet live on the network
    public override void OnStart()
    {
        timeTemp = Clock.Time;
        if (SpawnOnStart) Spawn();
    }

    public override void OnFrame()
    {
        if (Clock.Time > timeTemp + timeSpawn) Spawn();
    }

    /// <summary>Counts the items still in the world; the list forgets the others, so it never grows past the most alive at once.</summary>
    public void ObjectExistCheck()
    {
        itemList.RemoveAll(o => o == null || o.IsDestroyed);
        objectsNumber = itemList.Count;
    }

    public void Spawn()
    {
        ObjectExistCheck();
        if (objectsNumber >= ItemMax) return;
        if (Item.Count > 0 && Item[Rand.Range(0, Item.Count)] is { } template && !template.IsDestroyed)
        {
            var at = DetectGround(transform.Position + RandomOffset(transform.LocalScale));
            if (Create(template.gameObject, at) is { } made) itemList.Add(made);
        }
        timeTemp = Clock.Time;
    }

    /// <summary>A spot of the area on the one-unit grid: from −half to +half on each axis, both ends included.</summary>
    public static Vector3 RandomOffset(Vector3 scale)
    {
        int hx = (int)MathF.Abs(scale.X * 0.5f), hz = (int)MathF.Abs(scale.Z * 0.5f);
        return new Vector3(Rand.Range(-hx, hx + 1), 0f, Rand.Range(-hz, hz + 1));
    }

    /// <summary>The ground below the spot plus <see cref="Offset"/>; the spot itself without ground.</summary>
    public Vector3 DetectGround(Vector3 position) => GroundProbe.Below(position) is { } ground ? ground + Offset : position;

    /// <summary>A copy of the template at <paramref name="at"/>: over the network in the world items' group on the host, here offline, none on a client.</summary>
    public static GameObject? Create(GameObject template, Vector3 at)
    {
        if (PeerRole.IsOffline) return Instantiate(template, at, Quaternion.Identity);
        if (PeerRole.IsHost) return Network.Instantiate(template, at, Quaternion.Identity, CharacterInventory.WorldItemGroup);
        return null;
    }
}
