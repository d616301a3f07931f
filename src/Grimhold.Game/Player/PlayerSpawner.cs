using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Net;

namespace Grimhold.Game.Player;

/// <summary>
/// Marks an area where player characters may appear: the object's position widened by its x and z
/// scale. A spawn picks a whole-unit spot in the area, drops it onto the ground and creates the
/// character there: over the network (group 0) in a network game, locally offline.
/// </summary>
public class PlayerSpawner : Behaviour
{
    public Vector3 Offset = new(0, 1, 0);
    /// <summary>How far the ground search reaches below the spot.</summary>
    public const float SearchDepth = 1000f;
    /// <summary>
    /// How far above the spot the ground search starts, so a spawner placed a little under the
    /// terrain still finds its surface.
    /// </summary>
    public float SearchHeight = 100f;
    /// <summary>Network group of player characters.</summary>
    public const int CharacterGroup = 0;

    /// <summary>Creates a character from <paramref name="template"/> at a spawn point of this area; none when it cannot be created.</summary>
    public GameObject? Spawn(GameObject? template)
    {
        if (template == null) return null;
        var p = SpawnPoint();
        Log.Info("Spawn " + template.Name);
        return PeerRole.IsNetworked
            ? Network.Instantiate(template, p, Quaternion.Identity, CharacterGroup)
            : Instantiate(template, p, Quaternion.Identity);
    }

    /// <summary>A spot in the area, offsets drawn evenly from -h to +h on each axis (h half the scale, cut to a whole number), on the ground.</summary>
    public Vector3 SpawnPoint()
    {
        var s = transform.LocalScale;
        int hx = (int)(MathF.Abs(s.X) * 0.5f), hz = (int)(MathF.Abs(s.Z) * 0.5f);
        int dx = Rand.Range(-hx, hx + 1), dz = Rand.Range(-hz, hz + 1);
        return DetectGround(transform.Position + new Vector3(dx, 0, dz));
    }

    /// <summary>The ground under <paramref name="position"/> raised by <see cref="Offset"/>; the position itself when there is no ground within reach.</summary>
    public Vector3 DetectGround(Vector3 position)
    {
        float above = MathF.Max(SearchHeight, 0f);
        var from = position + new Vector3(0, above, 0);
        if (Physics.Raycast(from, new Vector3(0, -1, 0), out var hit, SearchDepth + above)) return hit.Point + Offset;
        return position;
    }
}
