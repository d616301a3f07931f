using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Combat;

/// <summary>
/// The look of a shot, made by each peer for itself: every peer draws the tracers and the flash
/// from the shot it resolves, so nothing of them travels over the network.
/// </summary>
public static class ShotEffects
{
    /// <summary>Most tracers one shot draws, whatever its ray count.</summary>
    public const int MaxTracers = 16;

    /// <summary>One tracer per direction, starting <paramref name="start"/> in front of the origin and flying along it.</summary>
    public static int Tracers(GameObject template, Vector3 origin, IReadOnlyList<Vector3> directions, float start)
    {
        int made = 0;
        if (!Core.Effects.Shown) return 0;
        for (int i = 0; i < directions.Count && made < MaxTracers; i++)
        {
            var d = directions[i];
            if (!float.IsFinite(d.X + d.Y + d.Z) || d.LengthSquared() < 1e-8f) continue;
            d = Vector3.Normalize(d);
            SceneObject.Instantiate(template, origin + d * start, Quat.LookRotation(d));
            made++;
        }
        return made;
    }

    /// <summary>A flash at the point, riding on <paramref name="parent"/>, gone after <paramref name="life"/> seconds; none where effects are off.</summary>
    public static GameObject? Muzzle(GameObject template, Transform point, Transform parent, float life)
    {
        if (!Core.Effects.Shown) return null;
        var flash = SceneObject.Instantiate(template, point.Position, point.Rotation, parent);
        SceneObject.Destroy(flash, life);
        return flash;
    }
}
