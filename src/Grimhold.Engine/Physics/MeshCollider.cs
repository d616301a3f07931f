/*
 * Keeps a triangle mesh in local space along with a world-space copy of its vertices, and answers
 * ray and segment queries by scanning the triangles. SetMesh stores the mesh and marks the shape
 * dirty; the base class's RefreshPose then calls UpdateGeometry and ComputeBounds. Queries read
 * the world copy, so it must be refreshed before they run. CreateShapes works from the local
 * vertices instead, since the solver wants them relative to a body.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimhold.Engine;

/// <summary>
/// A static triangle mesh in the object's space. Rays and characters test each triangle exactly
/// (edges and vertices included, from either side); rigid bodies collide with the side a
/// triangle's counter-clockwise winding faces. It cannot be the shape of a moving body.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();
    /// <summary>
    /// Parallel to vertices, so the same triangle indices address both. UpdateGeometry fills it.
    /// </summary>
    [NotCopied] internal Vector3[] worldVerts = Array.Empty<Vector3>();

    /// <summary>Local vertices; set both arrays with <see cref="SetMesh"/>.</summary>
    public IReadOnlyList<Vector3> Vertices => vertices;
    /// <summary>Three vertex indices per triangle (degenerate triangles are dropped).</summary>
    public IReadOnlyList<int> Triangles => triangles;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// Both checks run before anything is stored, so a throw leaves the previous mesh in place. The
    /// arrays are copied, and later edits by the caller have no effect until SetMesh is called
    /// again.
    /// </summary>
    public void SetMesh(Vector3[] localVertices, int[] triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes");
        foreach (var i in triangleIndices)
            if (i < 0 || i >= localVertices.Length) throw new ArgumentException($"triangle index {i} is outside the {localVertices.Length} vertices");
        vertices = (Vector3[])localVertices.Clone();
        var kept = new List<int>(triangleIndices.Length);
        for (int k = 0; k < triangleIndices.Length; k += 3)
        {
            Vector3 a = vertices[triangleIndices[k]], b = vertices[triangleIndices[k + 1]], c = vertices[triangleIndices[k + 2]];
            // The cross product's length is twice the area, so triangles under about 5e-8 square
            // units, before scaling, are dropped as having no usable normal. Dropping shifts the
            // numbering: if the first input triangle goes, the second becomes triangle 0. Its
            // vertices stay and still count toward the bounds.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            kept.Add(triangleIndices[k]); kept.Add(triangleIndices[k + 1]); kept.Add(triangleIndices[k + 2]);
        }
        triangles = kept.ToArray();
        MarkShapeDirty();
    }

    internal override bool IsTriangleSet => true;

    internal override void UpdateGeometry(Transform t)
    {
        if (worldVerts.Length != vertices.Length) worldVerts = new Vector3[vertices.Length];
        var m = t.WorldMatrix;
        for (int i = 0; i < vertices.Length; i++) worldVerts[i] = Vector3.Transform(vertices[i], m);
    }

    /// <summary>
    /// BoundsOfPoints reads the first point, so a mesh without vertices gets a box of zero size at
    /// the object's position.
    /// </summary>
    internal override Bounds ComputeBounds() =>
        worldVerts.Length == 0 ? new Bounds(transform.Position, transform.Position) : BoundsOfPoints(worldVerts);

    /// <summary>
    /// tri must be from 0 to TriangleCount - 1, in the numbering left after degenerate triangles
    /// were dropped.
    /// </summary>
    internal void Triangle(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = worldVerts[triangles[tri * 3]];
        b = worldVerts[triangles[tri * 3 + 1]];
        c = worldVerts[triangles[tri * 3 + 2]];
    }

    internal bool RaycastTriangle(int tri, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        Triangle(tri, out var a, out var b, out var c);
        return Geo.RayTriangle(o, d, a, b, c, maxT, false, out t, out n);
    }

    internal bool TriangleContact(int tri, Vector3 p, Vector3 q, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal)
    {
        Triangle(tri, out var a, out var b, out var c);
        dist = Geo.SegmentTriangle(p, q, a, b, c, out onSeg, out onShape);
        // onSeg, onShape and dist are already filled in here, but without a normal they do not
        // describe a contact.
        if (dist > range) { normal = default; return false; }
        if (dist > 1e-6f) normal = (onSeg - onShape) / dist;
        else
        {
            // touching or cutting the face: push toward the side the segment's middle is on
            var n = Vec.Normalized(Vector3.Cross(b - a, c - a));
            normal = Vector3.Dot((p + q) * 0.5f - a, n) >= 0f ? n : -n;
        }
        return true;
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        // t starts at the largest float so that the first hit replaces it; on a miss it keeps that
        // value.
        t = float.MaxValue; n = default;
        bool any = false;
        for (int k = 0; k < TriangleCount; k++)
            if (RaycastTriangle(k, o, d, maxT, out float tk, out var nk) && tk < t) { t = tk; n = nk; any = true; }
        return any;
    }

    internal override bool SegmentContact(Vector3 a, Vector3 b, float range, out float dist, out Vector3 onSeg, out Vector3 onShape, out Vector3 normal)
    {
        dist = float.MaxValue; onSeg = onShape = normal = default;
        bool any = false;
        // ClosestPoint passes float.MaxValue as the range; 1e30 takes its place so that widening
        // the box stays far from overflow.
        var box = new Bounds(Vector3.Min(a, b), Vector3.Max(a, b)).Expanded(range == float.MaxValue ? 1e30f : range);
        for (int k = 0; k < TriangleCount; k++)
        {
            Triangle(k, out var ta, out var tb, out var tc);
            var tbox = new Bounds(Vector3.Min(ta, Vector3.Min(tb, tc)), Vector3.Max(ta, Vector3.Max(tb, tc)));
            // Box overlap is a cheap rejection before the exact triangle test, which still decides
            // whether the contact is within range.
            if (!tbox.Intersects(box)) continue;
            if (TriangleContact(k, a, b, range, out float dk, out var sk, out var ok, out var nk) && dk < dist)
            {
                dist = dk; onSeg = sk; onShape = ok; normal = nk; any = true;
            }
        }
        return any;
    }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        // As an iterator, this runs only when enumerated, and enumerating it again builds a new
        // mesh. A mesh without triangles yields no shapes.
        if (triangles.Length == 0) yield break;
        var local = new Jitter2.LinearMath.JVector[vertices.Length];
        // Scale, then rotation, then offset: with scale 2, no rotation and relPos (0,1,0), the
        // vertex (1,0,0) becomes (2,1,0).
        for (int i = 0; i < vertices.Length; i++) local[i] = (relPos + Vector3.Transform(vertices[i] * scale, relRot)).ToJ();
        var mesh = new TriangleMesh(local, triangles, false);
        // The triangle shapes share one TriangleMesh, each naming its triangle by number.
        for (int k = 0; k < triangles.Length / 3; k++) yield return new TriangleShape(mesh, k);
    }
}
