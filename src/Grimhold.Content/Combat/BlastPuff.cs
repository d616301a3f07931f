using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Combat;

/// <summary>
/// One part of a blast's look that swells, drifts and fades over <see cref="Life"/> seconds: the
/// flash (fast, bright) and the smoke puffs (slow, grey). Each copy fades a material of its own.
/// </summary>
public sealed class BlastPuff : Behaviour
{
    public float Life = 2f;
    /// <summary>Scale at the start and at the end of its life.</summary>
    public float FromScale = 0.5f, ToScale = 2f;
    /// <summary>Drift over its whole life, in metres.</summary>
    public Vector3 Drift;
    /// <summary>Alpha at the start; it falls to 0 by the end.</summary>
    public float Alpha = 0.8f;
    /// <summary>Seconds it waits, unseen, before it shows.</summary>
    public float Delay;

    MeshRenderer? look;
    Material? own;
    Vector3 home;
    float born;

    public override void OnCreate()
    {
        look = GetComponent<MeshRenderer>();
        if (look?.Material is { } shared)
        {
            own = new Material(shared.Name, shared.Color) { Unlit = shared.Unlit, VertexColors = shared.VertexColors, Texture = shared.Texture };
            look.Material = own;
        }
        home = transform.LocalPosition;
        born = Clock.Time;
        Show(0f);
    }

    public override void OnFrame() => Show((Clock.Time - born - Delay) / MathF.Max(Life, 1e-3f));

    void Show(float k)
    {
        if (look == null) return;
        look.Enabled = k >= 0f && k < 1f;
        if (!look.Enabled) return;
        // eases out: most of the swelling and the drift happens early, as a real puff does
        float e = 1f - (1f - k) * (1f - k);
        transform.LocalScale = new Vector3(FromScale + (ToScale - FromScale) * e);
        transform.LocalPosition = home + Drift * e;
        if (own != null)
        {
            var c = own.Color;
            own.Color = new Color(c.R, c.G, c.B, Alpha * (1f - k));
        }
    }
}
