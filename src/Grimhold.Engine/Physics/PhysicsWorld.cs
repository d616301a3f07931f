using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grimhold.Engine;

/// <summary>
/// The physics of one runtime: owns the solver world, the registered colliders, bodies,
/// character controllers and wheels, and runs one solver step per fixed step. All callbacks
/// to behaviours run here, on the thread that steps the runtime; the solver's worker threads
/// only ever run the broad-phase filter, which reads and never writes.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeModule
{
    internal World world = null!;
    internal readonly List<Collider> colliders = new();
    internal readonly List<TerrainCollider> terrains = new();
    internal readonly List<Collider> triggers = new();
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<CharacterController> controllers = new();
    internal readonly List<WheelCollider> wheels = new();
    readonly List<Collider> stale = new();
    /// <summary>Colliders whose transforms moved since they were last brought up to date.</summary>
    readonly List<Collider> moved = new();
    /// <summary>Moved colliders that a query blind to their layers left behind, and those layers.</summary>
    List<Collider> deferred = new(), stillDeferred = new();
    int deferredMask;
    /// <summary>Query-only colliders by the root they sit under.</summary>
    readonly Dictionary<Transform, QueryGroup> queryGroupsByRoot = new();
    readonly List<QueryGroup> queryGroups = new();
    int queryLayers;
    readonly HashSet<Collider> staleSet = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly uint[] layerCollides = new uint[32];
    // the first sync looks at every collider; after it, only at those queued by a move or a change
    bool changed = true;
    int threads = 1;

    public static PhysicsWorld Of(Runtime rt) => rt.GetModule<PhysicsWorld>();

    /// <summary>Runs before most modules' fixed step so contacts are known to later ones.</summary>
    public override int Order => -10;

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Threads the solver may use, the stepping thread included; 1 steps on this thread only.</summary>
    public int ThreadCount
    {
        get => threads;
        set => threads = Math.Clamp(value, 1, 64);
    }

    // The solver's thread pool is shared by every world in the process, and a pooled step of one
    // world while another world stepped on another thread was seen to hang. A pooled step (or a
    // change of the pool, or a world made or freed) has the process to itself; steps on the
    // calling thread alone (bots stepped on several threads) run side by side.
    static readonly ReaderWriterLockSlim poolGate = new(LockRecursionPolicy.NoRecursion);

    void StepSolver(float dt)
    {
        bool pooled = threads > 1;
        if (pooled) poolGate.EnterWriteLock();
        else poolGate.EnterReadLock();
        try
        {
            if (pooled)
            {
                var pool = Jitter2.Parallelization.ThreadPool.Instance;
                if (pool.ThreadCount != threads) pool.ChangeThreadCount(threads);
            }
            world.Step(dt, pooled);
            // the pool's workers spin while awake: between steps they would burn every core they hold
            if (pooled) Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        }
        finally
        {
            if (pooled) poolGate.ExitWriteLock();
            else poolGate.ExitReadLock();
        }
    }

    static void Alone(Action a)
    {
        poolGate.EnterWriteLock();
        try { a(); }
        finally { poolGate.ExitWriteLock(); }
    }

    /// <summary>Solver passes per step (velocity, position).</summary>
    public (int velocity, int position) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = value;
    }

    /// <summary>Solver substeps per fixed step.</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    // the pool must not be first touched from two threads at once (runtimes may start in parallel);
    // its workers start awake and spin, so they are put to sleep until a pooled step wakes them
    static PhysicsWorld() => Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();

    protected internal override void OnAttached()
    {
        Alone(() => world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new LayerFilter(this),
        });
        world.SolverIterations = (8, 2);
        for (int i = 0; i < 32; i++) layerCollides[i] = uint.MaxValue;
        if (Runtime.Options.Settings.TryGetValue("physics.threads", out var s) && int.TryParse(s, out int n)) ThreadCount = n;
    }

    protected internal override void Shutdown()
    {
        Alone(world.Dispose);
    }

    /// <summary>A collider's shape or settings changed: it is looked at in the next sync, with what moved.</summary>
    internal void Queue(Collider c)
    {
        if (c.queued || c.world != this) return;
        c.queued = true;
        moved.Add(c);
    }

    // ---------------- collision matrix ----------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore) { layerCollides[a] &= ~(1u << b); layerCollides[b] &= ~(1u << a); }
        else { layerCollides[a] |= 1u << b; layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (layerCollides[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (layerCollides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Mask of the layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer) => (int)layerCollides[layer & 31];

    sealed class LayerFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ca = w.OwnerOf(a);
            var cb = w.OwnerOf(b);
            if (ca == null || cb == null) return true;
            if (ca == cb) return false;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (ca is CharacterController && cb.rigidbody == null) return false;
            if (cb is CharacterController && ca.rigidbody == null) return false;
            return w.LayersCollide(ca.owner?.Layer ?? 0, cb.owner?.Layer ?? 0);
        }
    }

    internal Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return null;
        if (s is TriangleShape) return s.RigidBody?.Tag as Collider;
        return shapeOwners.TryGetValue(s.ShapeId, out var c) ? c : s.RigidBody?.Tag as Collider;
    }

    // ---------------- registration ----------------

    internal void AddCollider(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.tr = c.transform;
        (c.tr.colliders ??= new List<Collider>(1)).Add(c);
        c.queued = false;
        colliders.Add(c);
        if (c is TerrainCollider t) terrains.Add(t);
        if (c is CharacterController cc) { controllers.Add(cc); cc.lastStepPosition = cc.transform.Position; }
        c.seenVersion = int.MinValue;
        c.shapeDirty = true;
        c.RefreshPose();
        Bind(c);
        Queue(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        ForgetPairs(c); // before unbinding: a child collider's exit also goes to its body's object
        Unbind(c);
        int i = colliders.IndexOf(c);
        if (i >= 0) colliders.RemoveAt(i);
        if (c is TerrainCollider tc) terrains.Remove(tc);
        triggers.Remove(c);
        if (c is CharacterController cc) controllers.Remove(cc);
        c.tr?.colliders?.Remove(c);
        c.world = null;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        bodies.Add(rb);
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.EnableCcd = false; // speculative sweeps cost more than the whole rest of a step; ground contacts look ahead instead
        rb.body = b;
        rb.settingsDirty = rb.massDirty = true;
        PlaceBody(rb);
        // adopt colliders that were registered before this body (they were static until now)
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.world == this && c is not CharacterController && c.GetComponentInParent<Rigidbody>() == rb) Bind(c);
        rb.ApplySettings(FixedDt);
        rb.TakePendingVelocity();
        rb.writtenVersion = rb.transform.Version;
        foreach (var c in rb.colliders) Queue(c);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.world != this) return;
        var own = rb.colliders.ToArray();
        foreach (var c in own) Unbind(c);
        rb.colliders.Clear();
        if (rb.body != null) world.Remove(rb.body);
        rb.body = null;
        bodies.Remove(rb);
        rb.world = null;
        foreach (var c in own) if (c.world == this) { Bind(c); Queue(c); } // back to static
    }

    float FixedDt => Runtime.Clock.FixedDeltaTime;

    /// <summary>Puts the body at the rigid body's transform (its centre of mass).</summary>
    void PlaceBody(Rigidbody rb)
    {
        var t = rb.transform;
        var q = t.Rotation;
        rb.body!.Orientation = q.ToJ();
        rb.body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, q)).ToJ();
    }

    internal void Rebuild(Rigidbody rb)
    {
        if (rb.world != this || rb.body == null) return;
        foreach (var c in rb.colliders.ToArray()) Unbind(c);
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.world == this && c.GetComponentInParent<Rigidbody>() == rb) Unbind(c);
        PlaceBody(rb);
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.world == this && c is not CharacterController && c.GetComponentInParent<Rigidbody>() == rb) Bind(c);
    }

    void Bind(Collider c)
    {
        Unbind(c);
        c.RefreshPose();
        if (c.IsTrigger) { if (!triggers.Contains(c)) triggers.Add(c); }
        else triggers.Remove(c);
        var t = c.transform;
        var rb = c is CharacterController ? null : c.GetComponentInParent<Rigidbody>();
        if (rb != null && rb.world != this) rb = null;
        c.builtScale = t.LossyScale;
        c.shapeDirty = false;
        if (c.QueryOnly && c is not CharacterController && c is not TerrainCollider && !c.IsTriangleSet)
        {
            c.rigidbody = null;
            JoinQueryGroup(c, t.Root);
            return;
        }
        if (rb != null && rb.body != null)
        {
            c.rigidbody = rb;
            if (rb.HasAutoCenter)
            {
                var before = rb.CenterOfMass;
                UpdateAutoCenter(rb, c);
                if (Vector3.DistanceSquared(before, rb.CenterOfMass) > 1e-10f) { Rebuild(rb); return; }
            }
            if (!rb.colliders.Contains(c)) rb.colliders.Add(c);
            var bq = rb.body.Orientation.ToQ();
            var bp = rb.body.Position.ToV();
            var inv = Quaternion.Conjugate(bq);
            var relPos = Vector3.Transform(t.Position - bp, inv);
            var relRot = inv * t.Rotation;
            var made = new List<RigidBodyShape>();
            foreach (var s in c.CreateShapes(relPos, relRot, t.LossyScale))
            {
                if (s is TriangleShape && !rb.IsKinematic) continue; // triangle sets cannot move freely
                made.Add(s);
            }
            AttachShapes(c, rb.body, made);
            rb.massDirty = true;
            return;
        }
        c.rigidbody = null;
        var body = world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.AffectedByGravity = false;
        c.ownBody = body;
        c.bodyVersion = t.Version;
        if (c is TerrainCollider tc && tc.ContactId == 0) tc.ContactId = World.RequestId();
        AttachShapes(c, body, c.CreateShapes(Vector3.Zero, Quaternion.Identity, t.LossyScale).ToList());
    }

    void AttachShapes(Collider c, RigidBody body, List<RigidBodyShape> made)
    {
        c.shapes.Clear();
        c.shapes.AddRange(made);
        foreach (var s in made)
        {
            if (s is not TriangleShape) shapeOwners[s.ShapeId] = c;
        }
        if (made.Count > 0) body.AddShapes(made, MassInertiaUpdateMode.Preserve);
        // static shapes never move by themselves: keep them out of the per-step box updates
        if (body.MotionType == MotionType.Static)
            foreach (var s in made) world.DynamicTree.DeactivateProxy(s);
        body.Friction = Math.Clamp(c.Friction, 0f, 1f);
        body.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
    }

    /// <summary>Takes one tree's trunk out of the solver and the queries, or puts a fresh one back.</summary>
    internal void SetTrunk(TerrainCollider tc, int index, bool on)
    {
        var body = tc.ownBody;
        ref var k = ref tc.trunks[index];
        if (k.Shape is { } old)
        {
            shapeOwners.Remove(old.ShapeId);
            tc.trunkOfShape.Remove(old.ShapeId);
            tc.shapes.Remove(old);
            if (body != null && old.RigidBody == body) body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            k.Shape = null;
        }
        if (on && body != null && tc.MakeTrunkShape(index) is { } shape)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            world.DynamicTree.DeactivateProxy(shape);
            shapeOwners[shape.ShapeId] = tc;
            tc.shapes.Add(shape);
        }
        Queue(tc);
    }

    void JoinQueryGroup(Collider c, Transform root)
    {
        if (!queryGroupsByRoot.TryGetValue(root, out var g))
        {
            g = new QueryGroup(root);
            queryGroupsByRoot[root] = g;
            queryGroups.Add(g);
        }
        g.Members.Add(c);
        g.MarkMoved();
        g.MarkReshaped();
        c.queryGroup = g;
        // a query blind to every layer these are on skips the groups (a layer once seen stays in)
        queryLayers |= 1 << (c.owner!.Layer & 31);
    }

    void LeaveQueryGroup(Collider c)
    {
        var g = c.queryGroup;
        if (g == null) return;
        c.queryGroup = null;
        g.Members.Remove(c);
        g.MarkMoved();
        g.MarkReshaped();
        if (g.Members.Count > 0) return;
        queryGroupsByRoot.Remove(g.Root);
        queryGroups.Remove(g);
    }

    void Unbind(Collider c)
    {
        LeaveQueryGroup(c);
        foreach (var s in c.shapes) if (s is not TriangleShape) shapeOwners.Remove(s.ShapeId);
        if (c.ownBody != null)
        {
            world.Remove(c.ownBody);
            c.ownBody = null;
        }
        else if (c.rigidbody != null)
        {
            var rb = c.rigidbody;
            if (rb.body != null && c.shapes.Count > 0) rb.body.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            rb.massDirty = true;
            c.rigidbody = null;
        }
        c.shapes.Clear();
    }

    void UpdateAutoCenter(Rigidbody rb, Collider adding)
    {
        // volume-weighted centre of the body's colliders, in the body object's space
        float total = 0f;
        var sum = Vector3.Zero;
        var t = rb.transform;
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || c is CharacterController || (c.world != this && c != adding) || c.GetComponentInParent<Rigidbody>() != rb) continue;
            c.RefreshPose();
            float v = MathF.Max(c.Volume, 1e-6f);
            sum += c.Bounds.Center * v;
            total += v;
        }
        if (total <= 0f) { rb.SetAutoCenter(Vector3.Zero); return; }
        var worldCenter = sum / total;
        rb.SetAutoCenter(Vector3.Transform(worldCenter - t.Position, Quaternion.Conjugate(t.Rotation)));
    }

    // ---------------- keeping geometry in step with transforms ----------------

    /// <summary>
    /// Brings query geometry and static bodies up to date with any transform changes, on the layers
    /// of <paramref name="mask"/>: a query that cannot see a layer leaves its colliders to the next
    /// one that can, so a probe for obstacles does not pay for every hit box that moved. Only what
    /// moved is looked at, as its transform reported it.
    /// </summary>
    internal void SyncQueries(int mask = Physics.AllLayers)
    {
        // new heights or trees move no transform, so look at them first
        for (int i = 0; i < terrains.Count; i++)
            if (terrains[i].HeightsChanged || terrains[i].TreesChanged) { terrains[i].shapeDirty = true; Queue(terrains[i]); }
        if (!changed && moved.Count == 0 && (deferredMask & mask) == 0) return;
        if (changed)
        {
            changed = false;
            foreach (var c in moved) c.queued = false;
            foreach (var c in deferred) c.queued = false;
            moved.Clear();
            deferred.Clear();
            deferredMask = 0;
            for (int i = 0; i < colliders.Count; i++) SyncIfDue(colliders[i], mask);
            return;
        }
        // otherwise only what moved; what this query cannot see waits, by layer, for one that can
        if ((deferredMask & mask) != 0)
        {
            (deferred, stillDeferred) = (stillDeferred, deferred);
            deferredMask = 0;
            foreach (var c in stillDeferred)
            {
                c.queued = false;
                if (c.world == this) SyncIfDue(c, mask);
            }
            stillDeferred.Clear();
        }
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.queued = false;
            if (c.world == this) SyncIfDue(c, mask);
        }
        moved.Clear();
    }

    void SyncIfDue(Collider c, int mask)
    {
        var t = c.tr!;
        int v = t.Version;
        // its pose may have been read (and so refreshed) since it moved: the group's box is stale all the same
        c.queryGroup?.MarkMoved();
        // the common case: nothing moved and nothing to rebuild
        if (v == c.seenVersion && !c.shapeDirty && (c.ownBody == null || v == c.bodyVersion)) return;
        int layer = 1 << (c.owner!.Layer & 31);
        if ((layer & mask) == 0)
        {
            if (!c.queued)
            {
                c.queued = true;
                deferred.Add(c);
                deferredMask |= layer;
            }
            return;
        }
        SyncOne(c, t, v);
    }

    void SyncOne(Collider c, Transform t, int v)
    {
        bool moved = v != c.seenVersion;
        if (c.shapeDirty || (moved && t.LossyScale != c.builtScale))
        {
            c.seenVersion = int.MinValue;
            c.RefreshPose();
            Bind(c);
            if (c.rigidbody != null) c.rigidbody.massDirty = true;
            return;
        }
        if (c.queryGroup is { } group)
        {
            // a query-only collider has no body: its pose and its group's box are all there is to follow
            if (group.Root != t.Root) { c.seenVersion = int.MinValue; Bind(c); return; }
            // its pose is brought up to date when a query first needs the group's box
            group.MarkMoved();
            queryLayers |= 1 << (c.owner!.Layer & 31);
            return;
        }
        if (moved)
        {
            c.RefreshPose();
            // a body's tree box follows only at the next step: until then queries test it directly
            if (c.rigidbody != null && !staleSet.Contains(c)) { staleSet.Add(c); stale.Add(c); }
        }
        if (c.ownBody != null && v != c.bodyVersion)
        {
            c.bodyVersion = v;
            if (c.ownBody.MotionType == MotionType.Static || c is CharacterController)
            {
                // characters too: queries between steps must find them where they are now
                if (c is CharacterController || c.ownBody.Connections.Count == 0)
                {
                    // a static body touching nothing has no contacts to drop and nobody to wake, and a character's
                    // body is put where its last step left it before each step anyway: the pose is written as
                    // data, and the tree box follows below
                    ref var d = ref c.ownBody.Data;
                    d.Position = t.Position.ToJ();
                    d.Orientation = t.Rotation.ToJ();
                }
                else
                {
                    c.ownBody.Position = t.Position.ToJ();
                    c.ownBody.Orientation = t.Rotation.ToJ();
                }
                RefreshProxies(c.ownBody);
            }
        }
    }

    /// <summary>A character moved itself: put its body and tree box there now, so the next query's scan has nothing to do for it.</summary>
    internal void MovedController(CharacterController cc)
    {
        var b = cc.ownBody;
        if (b == null) return;
        cc.bodyVersion = cc.transform.Version;
        b.Data.Position = cc.transform.Position.ToJ();
        RefreshProxies(b);
    }

    void RefreshProxies(RigidBody body)
    {
        var tree = world.DynamicTree;
        foreach (var s in body.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            // still inside its node's margin: the tree and its pairs stay as they are (a forced update reinserts the leaf)
            int node = ((IDynamicTreeProxy)s).NodePtr;
            var nodes = tree.Nodes;
            if (node >= 0 && node < nodes.Length && nodes[node].Proxy == s && nodes[node].ExpandedBox.Contains(s.WorldBoundingBox)) continue;
            tree.Update(s);
        }
    }

    // ---------------- stepping ----------------

    protected internal override void BeforeFixedStep(float dt)
    {
        SyncQueries();
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            try { w.Simulate(dt); }
            catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"wheel {w.Name} threw {e.GetType().Name}: {e.Message}"); }
        }
        for (int i = 0; i < wheels.Count; i++) wheels[i].ApplyPending();
    }

    protected internal override void FixedStep(float dt) => Simulate(dt);

    internal void Simulate(float dt)
    {
        SyncQueries();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null) continue;
            rb.ApplySettings(dt);
            var t = rb.transform;
            if (rb.IsKinematic)
            {
                // move by velocity so pushed bodies get a proper contact, and arrive exactly where the transform is
                var target = t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation);
                b.Velocity = ((target - b.Position.ToV()) / dt).ToJ();
                b.Orientation = t.Rotation.ToJ();
                b.AngularVelocity = default;
                if (b.Velocity.ToV() != Vector3.Zero && !b.IsActive) b.SetActivationState(true);
            }
            else if (t.Version != rb.writtenVersion)
            {
                PlaceBody(rb); // moved by game code: teleport
                rb.WakeUp();
            }
            if (rb.sleepHold > 0)
            {
                rb.sleepHold--;
                if (b.IsActive) { rb.ForceSleep(); continue; }
            }
            rb.earlierStepVelocity = rb.preStepVelocity;
            rb.preStepVelocity = b.Velocity.ToV();
        }
        for (int i = 0; i < controllers.Count; i++)
        {
            // step the body from where it was after the last step, so what it meets on the way is pushed
            var cc = controllers[i];
            var b = cc.ownBody;
            if (b == null) continue;
            var target = cc.transform.Position;
            // written as data: each pose setter would update the solver's tree, and the body's box is brought
            // up to date once after the step
            ref var d = ref b.Data;
            d.Position = cc.lastStepPosition.ToJ();
            d.Velocity = ((target - cc.lastStepPosition) / dt).ToJ();
            d.Orientation = cc.transform.Rotation.ToJ();
            // a character that stood still long enough rests in the solver: a move must wake it to push
            if (!b.IsActive && d.Velocity != JVector.Zero) b.SetActivationState(true);
        }

        // a body woken since the wheels ran (a hit, a push, a teleport in a fixed callback) would fall a
        // step without its springs: its resting wheels run now
        bool late = false;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].Rested && wheels[i].AttachedRigidbody is { wakeRequested: true })
            {
                wheels[i].Simulate(dt);
                late = true;
            }
        if (late) for (int i = 0; i < wheels.Count; i++) wheels[i].ApplyPending();

        RegisterGroundContacts(dt);
        StepSolver(dt);
        for (int i = 0; i < bodies.Count; i++) bodies[i].wakeRequested = false;

        for (int i = 0; i < controllers.Count; i++)
        {
            var cc = controllers[i];
            var b = cc.ownBody;
            if (b == null) continue;
            cc.lastStepPosition = cc.transform.Position;
            ref var d = ref b.Data;
            d.Position = cc.lastStepPosition.ToJ();
            d.Velocity = default;
            cc.bodyVersion = cc.transform.Version;
            RefreshProxies(b);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null) continue;
            if (rb.IsKinematic)
            {
                b.Velocity = default;
                continue;
            }
            if (!b.IsActive)
            {
                // a body that fell asleep keeps the last push it was given (a wheel's spring): at rest it has no speed
                if (b.Velocity.ToV() != Vector3.Zero || b.AngularVelocity.ToV() != Vector3.Zero)
                {
                    ref var d = ref b.Data;
                    d.Velocity = default;
                    d.AngularVelocity = default;
                }
                continue;
            }
            WriteBack(rb);
        }
        // a body under another body's object (ragdoll limbs) was moved again by its parent's write: write it once more
        for (int pass = 0; pass < 8; pass++)
        {
            bool again = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (rb.body == null || rb.IsKinematic || !rb.body.IsActive || rb.transform.Version == rb.writtenVersion) continue;
                if (rb.transform.Parent == null) continue;
                WriteBack(rb);
                again = true;
            }
            if (!again) break;
        }
        KeepAboveTerrain();
        SyncQueries();
        // moved bodies: their tree boxes must match before the next query
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].body;
            if (b != null && b.IsActive) RefreshProxies(b);
        }
        stale.Clear();
        staleSet.Clear();
        DispatchContacts();
        DispatchTriggers();
    }

    static void WriteBack(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.transform;
        t.Rotation = b.Orientation.ToQ();
        t.Position = rb.BodyToTransformPosition();
        rb.writtenVersion = t.Version;
    }

    /// <summary>
    /// Last line of defence against thin terrain triangles: a body whose centre ended below the
    /// ground is put back on top and loses its downward speed.
    /// </summary>
    void KeepAboveTerrain()
    {
        if (terrains.Count == 0) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null || rb.IsKinematic || !b.IsActive || rb.colliders.Count == 0) continue;
            var center = b.Position.ToV();
            foreach (var tc in terrains)
            {
                var tr = tc.Terrain;
                if (tr == null || !tr.Contains(center.X, center.Z) || !LayersCollide(tc.Layer, rb.gameObject.Layer)) continue;
                float h = tr.GetHeight(center.X, center.Z);
                if (center.Y >= h) continue;
                float bottom = float.MaxValue;
                foreach (var c in rb.colliders) { c.RefreshPose(); bottom = MathF.Min(bottom, c.Bounds.Min.Y); }
                float lift = h - bottom;
                var t = rb.transform;
                t.Position += Vec.Up * lift;
                rb.writtenVersion = t.Version;
                PlaceBody(rb);
                var v = b.Velocity.ToV();
                if (v.Y < 0f) b.Velocity = new JVector(v.X, 0f, v.Z);
            }
        }
    }
}
