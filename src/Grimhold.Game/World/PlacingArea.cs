using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Combat;

namespace Grimhold.Game.World;

/// <summary>
/// A surface on which players may build: a placing tool builds here only when its keys and the
/// area's share a name (walls only on foundations, say). A snapping area puts what is built on it
/// exactly at its own position and rotation.
/// </summary>
public class PlacingArea : Behaviour
{
    public bool Snap;
    /// <summary>Keys accepted here; an empty list becomes one empty key, which tools with the default keys match.</summary>
    public List<string> KeyPair = new() { "" };

    /// <summary>How far a placed object's position may lie from an area's colliders (or from a snapping area's own position).</summary>
    public const float Tolerance = 0.3f;

    /// <summary>How much farther than a tool's reach from the builder's feet the host lets a placed object be: the tool reaches from the eyes.</summary>
    public const float ReachSlack = 2.5f;

    bool enabledOnce;

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        if (KeyPair == null || KeyPair.Count == 0) KeyPair = new List<string> { "" };
    }

    /// <summary>True when both lists are empty, or when some key of <paramref name="keys"/> is one of this area's.</summary>
    public bool KeyPairChecker(IReadOnlyList<string>? keys)
    {
        int mine = KeyPair?.Count ?? 0;
        int theirs = keys?.Count ?? 0;
        if (mine == 0 && theirs == 0) return true;
        for (int i = 0; i < theirs; i++)
            for (int j = 0; j < mine; j++)
                if (string.Equals(keys![i], KeyPair![j], StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// For the host's check of a placed object: an area whose keys match <paramref name="keys"/> and
    /// on which <paramref name="position"/> lies (within <see cref="Tolerance"/> of one of its colliders,
    /// or of its own position when it snaps), or null when there is none.
    /// </summary>
    public static PlacingArea? At(Vector3 position, IReadOnlyList<string>? keys, float tolerance = Tolerance)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return null;
        foreach (var col in Physics.OverlapSphere(position, MathF.Max(tolerance, 0f)))
        {
            if (col == null || col.IsDestroyed) continue;
            var area = col.GetComponent<PlacingArea>();
            if (area == null || !area.Enabled || !area.KeyPairChecker(keys)) continue;
            if (area.Snap && Vector3.Distance(area.transform.Position, position) > tolerance) continue;
            return area;
        }
        return null;
    }

    /// <summary>
    /// The host's check of a client's placed object: the builder must be a connected player with a
    /// living character within <paramref name="reach"/> (and <see cref="ReachSlack"/>) of it, and it must
    /// stand on an area that takes <paramref name="keys"/>.
    /// </summary>
    public static string? RefusePlacing(NetworkPlayer creator, Vector3 position, IReadOnlyList<string> keys, float reach)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return "not a finite position";
        if (!Array.Exists(Network.Connections, p => p.Number == creator.Number)) return "not a connected player";
        if (Projectile.CharacterOf(creator, position, reach + ReachSlack) == null) return $"no living character of its own within {reach + ReachSlack} of it";
        if (At(position, keys) == null) return "not on a placing area that takes it";
        return null;
    }
}
