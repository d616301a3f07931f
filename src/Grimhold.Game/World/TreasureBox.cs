using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;

namespace Grimhold.Game.World;

/// <summary>A breakable box: when its hit points run out it drops one random item of its list on the ground below it, once.</summary>
public class TreasureBox : DamageManager
{
    public List<ItemData?> Item = new();
    public Vector3 Offset = new(0f, 0.1f, 0f);
    [NotCopied] bool dropped;

    /// <summary>The death message, on the peer that decides deaths.</summary>
    public void OnThisThingDead() => Spawn();

    public void Spawn()
    {
        if (dropped || Item.Count == 0) return;
        dropped = true;
        if (Item[Rand.Range(0, Item.Count)] is not { } template || template.IsDestroyed) return;
        ItemSpawner.Create(template.gameObject, DetectGround(transform.Position + new Vector3(0f, 1f, 0f)));
    }

    /// <summary>The ground below the point (searched from the point itself, which is already above the box; the box skipped) plus <see cref="Offset"/>; the point itself without ground.</summary>
    public Vector3 DetectGround(Vector3 position) => GroundProbe.Below(position, 0f) is { } ground ? ground + Offset : position;
}
