using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.World;

/// <summary>
/// Where something dropped at a spot comes to rest: the highest surface below a point a little
/// above the spot (so a spot just under a floor or a table top still finds it), skipping triggers
/// and anything with health (a character's head, the breaking box itself).
/// </summary>
public static class GroundProbe
{
    /// <summary>How far above the spot the search starts unless told otherwise.</summary>
    public const float SearchHeight = 1f;
    /// <summary>How far below the spot it reaches.</summary>
    public const float SearchDepth = 1000f;

    /// <summary>The ground point below <paramref name="spot"/> (searched from <paramref name="lift"/> above it), or null when there is none within reach.</summary>
    public static Vector3? Below(Vector3 spot, float lift = SearchHeight)
    {
        if (!float.IsFinite(spot.X + spot.Y + spot.Z) || !float.IsFinite(lift)) return null;
        lift = MathF.Max(lift, 0f);
        var from = spot + Vec.Up * lift;
        float best = float.MaxValue;
        Vector3? ground = null;
        foreach (var hit in Physics.RaycastAll(from, Vec.Down, lift + SearchDepth))
        {
            var col = hit.Collider;
            if (col == null || col.IsDestroyed || col.IsTrigger) continue;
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
