using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Net;

namespace Grimhold.Game.AI;

/// <summary>
/// Keeps an area populated with AI characters while a player is near: one at a time from
/// <see cref="Objectman"/>, no sooner than <see cref="TimeSpawn"/> after the last, up to
/// <see cref="MaxObject"/> alive, at a random point of the area set on the ground. Only the
/// authoritative peer creates: the host over the network (group 0), offline a local copy. The
/// object's position is the centre of the area, its scale x the width and the activation radius,
/// its scale z the depth.
/// </summary>
public class EnemySpawner : Behaviour
{
    public List<GameObject?> Objectman = new();
    public float TimeSpawn = 3f;
    public int MaxObject = 10;
    public string PlayerTag = "Player";
    /// <summary>Spawn only while an object with <see cref="PlayerTag"/> is near; false: always.</summary>
    public bool PlayerEnter = true;
    float timetemp;
    int indexSpawn;
    readonly List<GameObject> spawnList = new();
    /// <summary>Recomputed each frame: a player is near, or the spawner needs none.</summary>
    public bool OnActive;
    int objectsNumber;

    /// <summary>The ground is searched from this high above the drawn spot, so a spot under a rise still lands on top of it.</summary>
    public const float GroundSearchHeight = 100f;
    /// <summary>Length of the ground search below the spot.</summary>
    public const float GroundSearchDepth = 1000f;
    /// <summary>Network group of the characters a host creates.</summary>
    public const int Group = 0;

    [NotCopied] bool warnedMissing;

    /// <summary>The characters this spawner made that still exist.</summary>
    public int Alive => objectsNumber;
    /// <summary>What the spawner made and has not yet seen gone.</summary>
    public IReadOnlyList<GameObject> Spawned => spawnList;

    public override void OnStart()
    {
        indexSpawn = Rand.Range(0, Objectman.Count);
        timetemp = Clock.Time;
    }

    public override void OnFrame()
    {
        OnActive = !PlayerEnter || PlayerNear();
        if (!OnActive) return;
        ObjectExistCheck();
        if (indexSpawn < 0 || indexSpawn >= Objectman.Count || Objectman[indexSpawn] == null)
        {
            if (!warnedMissing)
            {
                warnedMissing = true;
                Log.Warn($"{gameObject.Name}: no template at {indexSpawn} of its {Objectman.Count}; drawing another");
            }
            // another draw, so one empty slot does not stop the spawner for good
            indexSpawn = Rand.Range(0, Objectman.Count);
            return;
        }
        if (objectsNumber >= MaxObject || Clock.Time <= timetemp + TimeSpawn) return;
        timetemp = Clock.Time;

        var scale = transform.LocalScale;
        int halfX = (int)(scale.X * 0.5f), halfZ = (int)(scale.Z * 0.5f);
        // both ends included, so the area is as wide on either side of the centre
        var offset = new Vector3(Rand.Range(-halfX, halfX + 1), 0f, Rand.Range(-halfZ, halfZ + 1));
        var at = DetectGround(transform.Position + offset);

        var template = Objectman[indexSpawn]!;
        GameObject? made = null;
        if (PeerRole.IsHost) made = Network.Instantiate(template, at, Quaternion.Identity, Group);
        else if (PeerRole.IsOffline) made = Instantiate(template, at, Quaternion.Identity);
        if (made != null) spawnList.Add(made);
        indexSpawn = Rand.Range(0, Objectman.Count);
    }

    bool PlayerNear()
    {
        var here = transform.Position;
        float radius = transform.LocalScale.X;
        foreach (var player in TaggedObjects.Find(PlayerTag))
            if (!player.IsDestroyed && player.ActiveInHierarchy && Vector3.Distance(player.Transform.Position, here) < radius) return true;
        return false;
    }

    /// <summary>Forgets what no longer exists and counts the rest.</summary>
    public void ObjectExistCheck()
    {
        spawnList.RemoveAll(o => o == null || o.IsDestroyed);
        objectsNumber = spawnList.Count;
    }

    /// <summary>The ground below (or above) a spot: the nearest hit down from well above it that is not a character; the spot itself if there is none.</summary>
    public Vector3 DetectGround(Vector3 position)
    {
        var from = position + Vec.Up * GroundSearchHeight;
        float best = float.MaxValue;
        Vector3 ground = position;
        foreach (var hit in Physics.RaycastAll(from, Vec.Down, GroundSearchHeight + GroundSearchDepth))
        {
            var col = hit.Collider;
            if (col == null || col.IsDestroyed || col.IsTrigger) continue;
            // landing on a character's head would drop the newcomer onto it
            if (col.gameObject.Transform.Root.gameObject.GetComponent<DamageManager>() != null) continue;
            if (hit.Distance < best)
            {
                best = hit.Distance;
                ground = hit.Point;
            }
        }
        return ground;
    }
}
