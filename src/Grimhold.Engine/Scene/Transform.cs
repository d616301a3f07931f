using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. World values are cached
/// and recomputed when this transform or a parent changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    internal Transform? parent;
    internal readonly List<Transform> children = new();
    /// <summary>Colliders on this object, told when it moves, so physics queries look only at what moved.</summary>
    internal List<Collider>? colliders;

    bool dirty = true;
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;

    int version;

    /// <summary>
    /// Bumped on every change of this transform or a parent; lets renderers skip unchanged objects.
    /// Reading it brings the world pose up to date, so a transform still dirty has a version nobody
    /// has seen yet and a further change need not bump it again.
    /// </summary>
    public int Version { get { Update(); return version; } }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int i) => children[i];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    // setting the value it already has changes nothing: animation and AI set the same pose every frame
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value) return;
            localPosition = value;
            MarkDirty();
            // a bone that bobs within the offset it once had leaves its root's reach as it was
            if (parent != null && value.Length() > reachLength)
            {
                reachLength = value.Length();
                Reshaped();
            }
        }
    }

    /// <summary>The longest offset set through <see cref="LocalPosition"/> while under a parent.</summary>
    internal float reachLength;
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (localRotation == q) return;
            localRotation = q;
            MarkDirty();
        }
    }
    public Vector3 LocalScale { get => localScale; set { if (localScale == value) return; localScale = value; MarkDirty(); Reshaped(); } }

    /// <summary>
    /// Bumped on a root when an offset under it grew past its longest yet, or a scale under it (its own
    /// too) changed: what only turns, or moves as a whole, keeps every part within the same reach of it.
    /// </summary>
    internal int reachVersion;

    void Reshaped()
    {
        var t = this;
        while (t.parent != null) t = t.parent;
        t.reachVersion++;
    }
    public Vector3 LocalEulerAngles { get => Quat.ToEuler(localRotation); set => LocalRotation = Quat.Euler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 WorldMatrix { get { Update(); return world; } }

    public Vector3 Position
    {
        get { Update(); return world.Translation; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Update(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Quat.ToEuler(Rotation); set => Rotation = Quat.Euler(value); }

    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vec.Forward, Rotation); set => Rotation = Quat.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vec.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Vec.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    /// <summary>Rotates a direction from local to world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldMatrix);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vec.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, around local axes by default.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = Quat.Euler(euler);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Finds a direct child by name, or a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!.children)
                if (c.gameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant by name at any depth.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.Name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents this transform; by default it keeps its world position and rotation.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent a transform to its own child");
        Vector3 pos = Position; Quaternion rot = Rotation;
        var oldScene = gameObject.scene;
        var newScene = newParent?.gameObject.scene ?? oldScene;

        oldScene?.DetachRootIfNeeded(gameObject, newParent);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorld)
        {
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
        }
        MarkDirty();
        Reshaped();
        QueueColliders(this);

        if (newParent == null) oldScene?.AddRootIfNeeded(gameObject);
        if (newScene != null && oldScene == null) newScene.AttachTree(gameObject);
        else gameObject.scene?.Refresh(gameObject);
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.scene?.RootIndex(gameObject) ?? 0;

    // A dirty transform's children are dirty too (cleaning one cleans its parents first), its
    // colliders were told when it became dirty and stay queued until a sync reads its version, which
    // cleans it: a second change before anyone looks stops here. Animated bodies set every bone each
    // frame, so walking each bone's subtree every time was a large part of a host frame.
    internal void MarkDirty()
    {
        version++;
        if (dirty) return;
        dirty = true;
        if (colliders != null)
            for (int i = 0; i < colliders.Count; i++) colliders[i].Moved();
        var kids = children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirty();
    }

    // under another parent a hit box may be under another root: its group is looked at again
    static void QueueColliders(Transform t)
    {
        if (t.colliders != null)
            for (int i = 0; i < t.colliders.Count; i++) t.colliders[i].world?.Queue(t.colliders[i]);
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) QueueColliders(kids[i]);
    }

    void Update()
    {
        if (!dirty) return;
        var local = LocalMatrix;
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        MarkDirty();
        Reshaped();
    }
}
