using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>Put by a level on the ground it walks on (on the collider's object or a parent): what steps on it sound like.</summary>
public class FootSurface : Behaviour
{
    public SurfaceKind Kind;

    /// <summary>The kind of the ground at <paramref name="ground"/>: its own or its nearest parent's; grass when none says.</summary>
    public static SurfaceKind Of(Transform? ground)
    {
        for (var t = ground; t != null && !t.IsDestroyed; t = t.Parent)
            if (t.gameObject.GetComponent<FootSurface>() is { } s) return s.Kind;
        return SurfaceKind.Grass;
    }
}
