/*
 * Keeps up to ObjMax live copies of randomly picked templates around this object: OnFrame calls
 * Spawn once timeSpawn seconds have passed, and Spawn drops destroyed copies from its list before
 * adding at most one.
 */
using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.World;

/// <summary>The twin of <see cref="ItemSpawner"/> for any object templates, with a switch for the ground snap.</summary>
public class ObjectsSpawner : Behaviour
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public List<GameObject?> Obj = new();
    public int ObjMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    public bool PlaceOnGround = true;
    [NotCopied] float timeTemp;
    [NotCopied] readonly List<GameObject> itemList = new();
    [NotCopied] int objectsNumber;

    /// <summary>
    /// Counted before Spawn adds its object, so it reads 0 right after the first one is made.
    /// </summary>
    public int Alive => objectsNumber;

    public override void OnStart()
    {
        timeTemp = Clock.Time;
        if (SpawnOnStart) Spawn();
    }

    public override void OnFrame()
    {
        if (Clock.Time > timeTemp + timeSpawn) Spawn();
    }

    public void ObjectExistCheck()
    {
        itemList.RemoveAll(o => o == null || o.IsDestroyed);
        objectsNumber = itemList.Count;
    }

    public void Spawn()
    {
        ObjectExistCheck();
        // Returns without restarting the wait, so a full spawner checks again every frame once the
        // wait is over.
        if (objectsNumber >= ObjMax) return;
        if (Obj.Count > 0 && Obj[Rand.Range(0, Obj.Count)] is { } template && !template.IsDestroyed)
        {
            var spot = transform.Position + ItemSpawner.RandomOffset(transform.LocalScale);
            // Offset is added only to a ground hit.
            var at = PlaceOnGround && GroundProbe.Below(spot) is { } ground ? ground + Offset : spot;
            if (ItemSpawner.Create(template, at) is { } made) itemList.Add(made);
        }
        timeTemp = Clock.Time;
    }
}
