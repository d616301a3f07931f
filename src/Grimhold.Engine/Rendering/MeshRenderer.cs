/*
 * Enters itself in its RenderWorld while enabled and works out its world-space box only when
 * asked. WorldBounds keeps the last box until the mesh, its Version or the transform's Version
 * differs from those stored with it.
 */
using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Material"/> at its object's transform while the object is active and this renderer enabled.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;
    public Material? Material;

    [NotCopied] internal int registryIndex = -1;
    [NotCopied] int boundsTransformVersion = -1, boundsMeshVersion = -1;
    [NotCopied] Mesh? boundsMesh;
    [NotCopied] Bounds worldBounds;

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Mesh;
            // Without a mesh the box is a single point at the object's position.
            if (m == null) return new Bounds(transform.Position, transform.Position);
            var t = transform;
            // Arrays edited in place go unnoticed until MarkChanged raises the mesh's Version.
            if (boundsMesh != m || boundsMeshVersion != m.Version || boundsTransformVersion != t.Version)
            {
                worldBounds = m.Bounds.Transformed(t.WorldMatrix);
                boundsMesh = m;
                boundsMeshVersion = m.Version;
                boundsTransformVersion = t.Version;
            }
            return worldBounds;
        }
    }

    protected internal override void SystemEnable() => RenderWorld.Of(this)?.Register(this);
    protected internal override void SystemDisable() => RenderWorld.Of(this)?.Unregister(this);
    /// <summary>
    /// A copy starts unregistered, like a new renderer, instead of holding the source's index.
    /// </summary>
    protected internal override void SystemCopied(Component source) => registryIndex = -1;
}
