using System.Globalization;
using System.Numerics;
using System.Text;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.World;

/// <summary>
/// Makes the trees of the level's terrain choppable. The host (or the single offline game) decides:
/// a hit from a player holding a tool damages the trees near it, a felled tree stops being drawn
/// and solid and drops wood, and every tree grows back each <see cref="ResetTime"/> seconds.
/// A felled tree is named by its index in the level's full tree list, which never shrinks, so
/// applying a removal twice, or in another order, or after the catch-up, changes nothing.
/// </summary>
public class TreesManager : Behaviour
{
    public int TreeHP = 200;
    public int DropNum = 10;
    /// <summary>Half-width of the square around the hit in which wood falls.</summary>
    public float DropArea = 3f;
    public Terrain? terrain;
    /// <summary>How far from a trunk's surface a hit still reaches it, across the ground.</summary>
    public float BlastArea = 0.5f;
    /// <summary>The wood item's template.</summary>
    public GameObject? WoodDrop;
    public float ResetTime = 600f;
    /// <summary>Item IDs that fell trees (the axe); with none, any held weapon but bare hands does.</summary>
    public List<string> Tools = new();
    /// <summary>How far a hit may lie from its character's feet: a tool reaches from the eyes, and the host's copy runs a little behind.</summary>
    public float ToolReach = 5f;

    /// <summary>Largest catch-up text the host is believed: a few characters per tree.</summary>
    public int MaxRemovedTextLength => 8 * Math.Max(TreeCount, 1) + 16;

    [NotCopied] readonly SortedSet<int> felled = new();
    [NotCopied] readonly List<Logger> loggers = new();
    [NotCopied] SceneManager? sceneManage;
    [NotCopied] TerrainCollider? trunks;
    [NotCopied] int hitFrame = -1;
    [NotCopied] float timeTemp;
    [NotCopied] bool enabledOnce;

    /// <summary>Felled trees since the last reset, by index, in increasing order.</summary>
    public IReadOnlyCollection<int> RemovedIndexList => felled;
    public IReadOnlyList<Logger> HitTrees => loggers;
    /// <summary>Hits that came from no player holding a tool within reach.</summary>
    public int IgnoredHits { get; private set; }
    /// <summary>Indices from the host that lay outside the tree list.</summary>
    public int RefusedIndices { get; private set; }
    public int TreeCount => terrain?.Trees.Count ?? 0;

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        terrain ??= GetComponent<Terrain>();
        trunks = GetComponent<TerrainCollider>();
        timeTemp = Clock.Time;
        sceneManage = Grimhold.sceneManager ?? FindFirst<SceneManager>();
        if (PeerRole.IsClient) sceneManage?.GetInitializeeScene();
    }

    public override void OnFrame()
    {
        if (Clock.Time < timeTemp + ResetTime) return;
        timeTemp = Clock.Time;
        // a client only restarts its timer: the host's reset reaches it as a call
        if (PeerRole.IsOffline) ResetTrees();
        else if (PeerRole.IsHost) sceneManage?.ResetAllTrees();
    }

    /// <summary>Receiver of the "OnHit" message; only the authoritative peer acts, and only on the first accepted hit of a frame.</summary>
    public void OnHit(DamagePackage dm)
    {
        if (PeerRole.IsClient) return;
        if (hitFrame == Clock.FrameCount) return;
        if (!FromToolHolder(dm))
        {
            IgnoredHits++;
            return;
        }
        hitFrame = Clock.FrameCount;
        Cuttree(dm.Position, dm.Damage);
    }

    /// <summary>Whether the hit came from a living player's character within reach that holds a tool, as the host's copy of it shows.</summary>
    public bool FromToolHolder(in DamagePackage dm)
    {
        if (string.IsNullOrEmpty(dm.ID) || !Finite(dm.Position)) return false;
        // every shot that meets the ground asks: the runtime's player characters, not a walk of the scene
        var rt = Runtime.Current;
        if (rt == null) return false;
        var scene = rt.Scene;
        foreach (var c in PlayerCharacters.Of(rt).All)
        {
            if (c.IsDestroyed || !c.isAlive || c.ID != dm.ID || c.gameObject.Scene != scene || !c.gameObject.ActiveInHierarchy) continue;
            if (Vector3.Distance(c.transform.Position, dm.Position) > ToolReach) continue;
            var held = AttackBounds.HeldWeapon(c);
            if (held == null || held == c.inventory?.DefaultHand) continue;
            if (Tools.Count == 0 || Tools.Contains(held.ItemID)) return true;
        }
        return false;
    }

    /// <summary>Damages the trees within reach of the hit in list order until one falls; a felled tree drops wood and is removed everywhere.</summary>
    public void Cuttree(Vector3 position, int damage)
    {
        if (terrain == null || !Finite(position)) return;
        var trees = terrain.Trees;
        var protos = terrain.TreePrototypes;
        var o = terrain.Origin;
        int fell = -1;
        for (int i = 0; i < trees.Count; i++)
        {
            if (felled.Contains(i)) continue;
            var t = trees[i];
            var at = o + t.Position;
            float trunk = (uint)t.Prototype < (uint)protos.Count ? protos[t.Prototype].TrunkRadius * MathF.Abs(t.Scale) : 0f;
            float dx = at.X - position.X, dz = at.Z - position.Z;
            float reach = BlastArea + trunk;
            if (dx * dx + dz * dz >= reach * reach) continue;
            if (LoggerApplyDamage(damage, i)) { fell = i; break; }
        }
        if (fell < 0) return;
        SendARemovedTree(fell);
        Drop(position);
    }

    /// <summary>True when the tree had not been hit before: it is registered with full hit points.</summary>
    public bool LoggerChecker(int index)
    {
        foreach (var l in loggers)
            if (l.index == index) return false;
        loggers.Add(new Logger(index, TreeHP));
        return true;
    }

    /// <summary>The first hit only registers the tree; later ones take their damage. True when the tree has no hit points left.</summary>
    public bool LoggerApplyDamage(int damage, int index)
    {
        if (LoggerChecker(index)) return false;
        foreach (var l in loggers)
        {
            if (l.index != index) continue;
            l.HP -= damage;
            return l.HP <= 0;
        }
        return false;
    }

    /// <summary>Drops <see cref="DropNum"/> pieces of wood on the ground round the hit (the host over the network, a client nothing).</summary>
    public void Drop(Vector3 position)
    {
        if (WoodDrop == null || DropNum <= 0 || PeerRole.IsClient) return;
        var rotation = WoodDrop.Transform.Rotation;
        for (int i = 0; i < DropNum; i++)
        {
            var offset = new Vector3(Rand.Range(-DropArea, DropArea), 0f, Rand.Range(-DropArea, DropArea));
            var ground = DetectGround(position + offset);
            var wood = PeerRole.IsOffline ? Instantiate(WoodDrop, ground, rotation) : Network.Instantiate(WoodDrop, ground, rotation, CharacterInventory.WorldItemGroup);
            // felled again and again, a tree's wood would pile up like any other drop
            Grimhold.itemManager?.Dropped(wood?.GetComponent<ItemData>());
        }
    }

    /// <summary>The ground under a point, searched from above it so wood never lands under a slope; a trunk it meets is looked past.</summary>
    public Vector3 DetectGround(Vector3 position)
    {
        var from = position + new Vector3(0f, 3f, 0f);
        foreach (var hit in Physics.RaycastAll(from, -Vec.Up, 1000f).OrderBy(h => h.Distance))
        {
            if (hit.Collider == null || hit.Collider.IsTrigger || hit.TreeIndex >= 0) continue;
            if (hit.Collider.GetComponent<ItemData>() != null) continue;
            return hit.Point;
        }
        if (terrain != null && terrain.Contains(position.X, position.Z))
            return new Vector3(position.X, terrain.GetHeight(position.X, position.Z), position.Z);
        return position;
    }

    /// <summary>The host fells the tree here and tells the others; offline it is only felled here; a client does nothing.</summary>
    public void SendARemovedTree(int index)
    {
        if (PeerRole.IsClient) return;
        if (!RemoveATrees(index)) return;
        Log.Info($"tree {index} felled");
        if (PeerRole.IsHost) sceneManage?.SendRemovedTreeIndex(index);
    }

    /// <summary>Fells the tree of that index in the full list: not drawn, not solid. False when it is out of range or down already.</summary>
    public bool RemoveATrees(int index)
    {
        if (terrain == null || (uint)index >= (uint)terrain.Trees.Count)
        {
            RefusedIndices++;
            return false;
        }
        if (!felled.Add(index)) return false;
        terrain.SetTreeShown(index, false);
        trunks?.SetTreeCollision(index, false);
        return true;
    }

    /// <summary>Every tree stands again and the hits are forgotten.</summary>
    public void ResetTrees()
    {
        felled.Clear();
        loggers.Clear();
        timeTemp = Clock.Time;
        terrain?.ShowAllTrees();
        trunks?.RestoreAllTrees();
    }

    /// <summary>The felled trees as text: each index followed by ",".</summary>
    public string GetRemovedTrees()
    {
        var sb = new StringBuilder(felled.Count * 4);
        foreach (var i in felled) sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>A client catching up: the trees in the text are felled (elements that are no index of the list are skipped).</summary>
    public void UpdateRemovedTrees(string? indexremoved)
    {
        if (terrain == null || string.IsNullOrEmpty(indexremoved)) return;
        if (indexremoved.Length > MaxRemovedTextLength)
        {
            RefusedIndices++;
            Log.Warn($"a removed-tree list of {indexremoved.Length} characters is longer than {MaxRemovedTextLength}; it is ignored");
            return;
        }
        foreach (var part in indexremoved.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) continue;
            RemoveATrees(i);
        }
    }

    /// <summary>Takes the terrain's tree list as the full list; the trees felled so far stand again.</summary>
    public void BackupTree() => ResetTrees();

    public override void OnRemove()
    {
        // the terrain may outlive this registry in a test or a tool: leave its trees standing
        terrain?.ShowAllTrees();
        trunks?.RestoreAllTrees();
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);
}
