/*
 * Holds the live object trees of one runtime and takes their components through creation,
 * enabling, start, repeated calls and removal. A tree joins in two steps: its objects first get
 * their scene and tag entry, then Refresh compares each component's created and enabledState flags
 * with the active state and runs the callbacks that are due. Enabling puts a behaviour in the
 * callback lists that Run walks, but Run passes over it until it counts as started, which for one
 * with a start callback happens in RunStarts. Removal goes through the destroy queue or straight
 * to RemoveNow, with disable callbacks ahead of removal callbacks. Exceptions thrown by component
 * callbacks are logged, and the work goes on.
 */
using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// The live objects of one runtime and the lists of behaviours per callback. Objects become live
/// when added; creation and enable callbacks run then, start callbacks at the next start point.
/// </summary>
public sealed class Scene
{
    /// <summary>
    /// These values are indexes into lists, which is built in the same order, and into each
    /// behaviour's slots, so the three must change together.
    /// </summary>
    internal const int KindFixed = 0, KindFrame = 1, KindLate = 2, KindGui = 3;

    readonly List<GameObject> roots = new();
    readonly CallbackList[] lists = { new(KindFixed), new(KindFrame), new(KindLate), new(KindGui) };
    /// <summary>
    /// A behaviour waits here with startQueued set, which keeps it from being queued twice if it is
    /// disabled and enabled again before the start point.
    /// </summary>
    readonly List<Behaviour> pendingStarts = new();
    /// <summary>
    /// The due time is on the runtime's game clock; negative infinity marks a removal without
    /// delay.
    /// </summary>
    readonly List<(SceneObject target, double due)> destroyQueue = new();
    // live objects by tag, kept as objects join, leave and change tags: a look-up costs the tagged objects, not the scene
    readonly Dictionary<string, TagList> byTag = new();

    internal Scene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Run around each behaviour's GUI callback, so the GUI can give every screen a clean state.</summary>
    internal Action? GuiCallbackStarting, GuiCallbackEnded;
    public int CallbackCount(int kind) => lists[kind].Count;

    /// <summary>Makes a detached tree live as a root object.</summary>
    public GameObject Add(GameObject root)
    {
        if (root.Scene == this) return root;
        if (root.Scene != null) throw new InvalidOperationException($"{root.Name} already lives in another runtime");
        if (root.Transform.Parent != null) throw new InvalidOperationException($"{root.Name} is not a root object");
        AttachTree(root);
        return root;
    }

    /// <summary>Makes several trees live together: all are findable before any creation callback runs.</summary>
    public void AddMany(IReadOnlyList<GameObject> newRoots)
    {
        // Two separate loops, because an OnCreate in the first tree may look up an object in the
        // last one by name or tag.
        foreach (var r in newRoots) SetSceneAndRoot(r);
        foreach (var r in newRoots) Refresh(r);
    }

    public GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var copy = TemplateCopier.Copy(original);
        // A copied child loses its parent, so its local pose would put it elsewhere; the world
        // pose is used instead. With an unrotated, unscaled parent at (10,0,0) and the child at
        // local (1,0,0), the copy gets (11,0,0).
        if (original.Scene != null && original.Transform.Parent != null)
        {
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
        }
        if (parent != null)
        {
            // The link is made before the pose is set, because Position and Rotation are world
            // values that are resolved against the parent.
            copy.Transform.parent = parent;
            parent.children.Add(copy.Transform);
            copy.Transform.MarkDirty(); // its world pose now follows the parent
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
            // Under a parent that is not live here, the copy stays detached too and runs no
            // callbacks until its tree is attached.
            if (parent.gameObject.Scene == this) AttachTree(copy);
            return copy;
        }
        if (position.HasValue) copy.Transform.LocalPosition = position.Value;
        if (rotation.HasValue) copy.Transform.LocalRotation = rotation.Value;
        AttachTree(copy);
        return copy;
    }

    internal void AttachTree(GameObject go)
    {
        SetSceneAndRoot(go);
        Refresh(go);
    }

    void SetSceneAndRoot(GameObject go)
    {
        foreach (var o in go.SelfAndDescendants())
        {
            // This skips only the object itself; the walk still reaches its descendants, so a new
            // child under a live object gets listed.
            if (o.scene == this) continue;
            o.scene = this;
            ListTag(o);
        }
        // The Contains test keeps a root from being entered twice when its tree is attached again.
        if (go.Transform.Parent == null && !roots.Contains(go)) roots.Add(go);
    }

    internal void DetachRootIfNeeded(GameObject go, Transform? newParent)
    {
        // Must be called while the transform still has its old parent, since a null there is what
        // shows that the object was a root.
        if (go.Transform.Parent == null && newParent != null) roots.Remove(go);
    }

    internal void AddRootIfNeeded(GameObject go)
    {
        // The parent is not looked at here: the caller must know that the object has none.
        if (go.scene == this && !roots.Contains(go)) roots.Add(go);
    }

    /// <summary>
    /// Gives -1 for an object that is not a root.
    /// </summary>
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    /// <summary>Brings every component of the subtree in line with its object's active state.</summary>
    internal void Refresh(GameObject go)
    {
        if (go.scene != this || go.IsDestroyed) return;
        // A root has no parent to switch it off, so it counts as having an active one.
        RefreshTree(go, go.Transform.Parent?.gameObject.ActiveInHierarchy ?? true);
    }

    void RefreshTree(GameObject go, bool parentActive)
    {
        // The lists below are walked by index with Count read anew, because callbacks may add
        // components or children, which would make a foreach throw. activeSelf is read again for
        // each child, so an object that switches itself off in a callback passes that on.
        bool active = parentActive && go.activeSelf;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i], active);
        var kids = go.Transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (!go.IsDestroyed) RefreshTree(kids[i].gameObject, active && go.activeSelf);
    }

    internal void RefreshComponent(Component c) => RefreshComponent(c, c.gameObject.ActiveInHierarchy);

    void RefreshComponent(Component c, bool active)
    {
        // An object without an owner fails the second test as well, since a null scene is not this
        // one.
        if (c.IsDestroyed || c.owner?.scene != this) return;
        var b = c as Behaviour;
        if (active && !c.created)
        {
            // Set before the callbacks, so that a refresh triggered from inside OnCreate does not
            // create the component a second time.
            c.created = true;
            Guard(c, "create", static x => x.SystemCreate());
            if (b != null && b.Info.Create) Guard(b, nameof(Behaviour.OnCreate), static x => x.OnCreate());
            if (c.IsDestroyed || c.owner?.scene != this) return;
            // OnCreate may have switched the object or a parent off, so the value passed in can be
            // out of date.
            active = c.gameObject.ActiveInHierarchy;
        }
        // A component that is switched off on an active object is therefore created but not
        // enabled.
        bool want = active && c.created && c.IsEnabledFlag;
        if (want && !c.enabledState)
        {
            // The flag and the list entries come before OnEnable, so that a behaviour which
            // disables itself there is found by Disable and taken out again.
            c.enabledState = true;
            Guard(c, "enable", static x => x.SystemEnable());
            if (b != null)
            {
                var info = b.Info;
                if (info.FixedStep) lists[KindFixed].Add(b);
                if (info.Frame) lists[KindFrame].Add(b);
                if (info.LateFrame) lists[KindLate].Add(b);
                if (info.Gui) lists[KindGui].Add(b);
                if (info.Enable) Guard(b, nameof(Behaviour.OnEnable), static x => x.OnEnable());
                // started stays true through a disable, so OnStart runs once and not at each
                // enabling. Behaviours without a start callback count as started at once and can
                // be reached by Run without waiting for RunStarts.
                if (!b.started && !b.startQueued)
                {
                    if (info.Start) { b.startQueued = true; pendingStarts.Add(b); }
                    else b.started = true;
                }
            }
            else c.started = true;
        }
        else if (!want) Disable(c);
    }

    /// <summary>Runs the start callbacks of behaviours enabled since the last start point.</summary>
    internal void RunStarts()
    {
        // An OnStart may enable further behaviours, which are started in the next round of the
        // same call. After 64 rounds the rest stay pending for the next call, so a chain that
        // keeps creating objects cannot hang the loop.
        for (int guard = 0; pendingStarts.Count > 0 && guard < 64; guard++)
        {
            // The batch is copied and the list cleared first, so that behaviours queued by these
            // callbacks land in the next round.
            var batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (var b in batch)
            {
                // Cleared even when the start is skipped below; otherwise a behaviour disabled at
                // this moment could not be queued again when it is next enabled.
                b.startQueued = false;
                if (b.IsDestroyed || b.started) continue;
                if (!b.enabledState) continue; // starts when it is next enabled
                // Set before the call, so an OnStart that throws is logged and not tried again.
                b.started = true;
                Guard(b, nameof(Behaviour.OnStart), static x => x.OnStart());
            }
        }
    }

    internal void Run(int kind)
    {
        var list = lists[kind];
        var items = list.Items;
        // While this is above zero the list is not compacted, so indexes hold and a behaviour
        // removed during the walk leaves a null. It is a counter so that a nested run of the same
        // kind does not release the list early.
        list.Iterating++;
        try
        {
            switch (kind)
            {
                case KindFixed:
                    // Count is read at each step, so a behaviour added during the walk is reached
                    // in it if it already counts as started. The try is inside the loop, so an
                    // exception costs only that one behaviour its call.
                    for (int i = 0; i < items.Count; i++) { var b = items[i]; if (b != null && b.started) try { b.OnFixedStep(); } catch (Exception e) { Report(b, nameof(Behaviour.OnFixedStep), e); } }
                    break;
                case KindFrame:
                    for (int i = 0; i < items.Count; i++) { var b = items[i]; if (b != null && b.started) try { b.OnFrame(); } catch (Exception e) { Report(b, nameof(Behaviour.OnFrame), e); } }
                    break;
                case KindLate:
                    for (int i = 0; i < items.Count; i++) { var b = items[i]; if (b != null && b.started) try { b.OnLateFrame(); } catch (Exception e) { Report(b, nameof(Behaviour.OnLateFrame), e); } }
                    break;
                case KindGui:
                    for (int i = 0; i < items.Count; i++)
                    {
                        var b = items[i];
                        if (b == null || !b.started) continue;
                        GuiCallbackStarting?.Invoke();
                        try { b.OnGui(); } catch (Exception e) { Report(b, nameof(Behaviour.OnGui), e); }
                        // Comes after the catch, so the end hook also runs when OnGui threw.
                        GuiCallbackEnded?.Invoke();
                    }
                    break;
            }
        }
        finally
        {
            // Holes left during the walk can be closed only after the outermost run brings the
            // counter back to zero.
            list.Iterating--;
            list.Compact();
        }
    }

    /// <summary>Every behaviour that is live and enabled, in scene order.</summary>
    public List<Behaviour> LiveBehaviours()
    {
        var result = new List<Behaviour>();
        CollectLiveBehaviours(result, null);
        return result;
    }

    /// <summary>
    /// Appends the enabled behaviours (those overriding <paramref name="callback"/>, when given) to
    /// <paramref name="into"/>: a walk that allocates nothing, for events that reach the whole scene
    /// (a player joining or leaving). The list is the snapshot; calls run over it after the walk.
    /// </summary>
    public void CollectLiveBehaviours(List<Behaviour> into, string? callback)
    {
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].Transform, into, callback);

        // Depth first: an object's components come before those of its children, which gives the
        // scene order.
        static void Collect(Transform t, List<Behaviour> into, string? callback)
        {
            var cs = t.gameObject.components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Behaviour b && b.enabledState && (callback == null || b.Info.Overrides(callback))) into.Add(b);
            for (int i = 0; i < t.children.Count; i++) Collect(t.children[i], into, callback);
        }
    }

    internal void SendLevelLoaded(string level)
    {
        // enabledState is checked again because an earlier handler may have disabled or removed a
        // behaviour that is in the snapshot.
        foreach (var b in LiveBehaviours())
            if (b.Info.LevelLoaded && b.enabledState) Guard(b, nameof(Behaviour.OnLevelLoaded), () => b.OnLevelLoaded(level));
    }

    internal void SendQuit()
    {
        // Goes over a snapshot, so an OnQuit that adds or removes objects does not disturb the
        // loop.
        foreach (var b in LiveBehaviours())
            if (b.Info.Quit) Guard(b, nameof(Behaviour.OnQuit), b.OnQuit);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in roots)
        {
            var found = FindIn<T>(r);
            if (found != null) return found;
        }
        return null;
    }

    static T? FindIn<T>(GameObject go) where T : class
    {
        // Testing activeSelf is enough: the search starts at the roots and stops at the first
        // inactive object, so what it reaches is active all the way up. A component's own enabled
        // flag is not considered.
        if (!go.activeSelf || go.IsDestroyed) return null;
        foreach (var c in go.components)
            if (c is T t && !c.IsDestroyed) return t;
        foreach (var child in go.Transform.children)
        {
            var f = FindIn<T>(child.gameObject);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindAll(result, includeInactive);
        return result;
    }

    /// <summary>Like <see cref="FindAll{T}(bool)"/> into a caller's list, which is cleared first.</summary>
    public int FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var r in roots) r.CollectInChildren(results, includeInactive);
        return results.Count;
    }

    /// <summary>First live object with this name (active ones only).</summary>
    public GameObject? FindByName(string name)
    {
        // There is no index by name, so a name that is not found costs a walk over the whole
        // scene.
        foreach (var r in roots)
            foreach (var o in r.SelfAndDescendants())
                if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindByTag(string tag)
    {
        var result = new List<GameObject>();
        FindByTag(tag, result);
        return result;
    }

    /// <summary>Like <see cref="FindByTag(string)"/> into a caller's list, which is cleared first; active objects in the order they took the tag.</summary>
    public int FindByTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (!byTag.TryGetValue(TagKey(tag), out var list)) return 0;
        var items = list.Items;
        // Entries can be null where an object has left the tag, and the pattern below skips them.
        for (int i = 0; i < items.Count; i++)
            if (items[i] is { } o && o.ActiveInHierarchy) results.Add(o);
        return results.Count;
    }

    /// <summary>How many live objects carry this tag, active or not.</summary>
    public int CountTagged(string tag) => byTag.TryGetValue(TagKey(tag), out var list) ? list.Count : 0;

    // a null tag is a tag like any other, and a dictionary takes no null key
    const string NullTag = "\0";
    static string TagKey(string? tag) => tag ?? NullTag;

    void ListTag(GameObject o)
    {
        var key = TagKey(o.Tag);
        if (!byTag.TryGetValue(key, out var list)) byTag[key] = list = new TagList();
        list.Add(o);
    }

    void UnlistTag(GameObject o, string? tag)
    {
        // The tag is a parameter because the object may already carry its new one.
        if (byTag.TryGetValue(TagKey(tag), out var list)) list.Remove(o);
    }

    internal void Retag(GameObject o, string? oldTag)
    {
        if (o.scene != this) return;
        // The old entry must go first: TagList.Add ignores an object that still has a slot, and
        // the removal would then leave it in no list.
        UnlistTag(o, oldTag);
        ListTag(o);
    }

    internal void QueueDestroy(SceneObject target, float delay)
    {
        // Without a delay the entry is due at the next pass whatever the clock says. With the
        // clock at 10 and a delay of 2.5 it is due at 12.5.
        double due = delay <= 0f ? double.NegativeInfinity : Runtime.Clock.TimeD + delay;
        destroyQueue.Add((target, due));
    }

    internal void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        double now = Runtime.Clock.TimeD;
        var due = dueScratch ?? new List<SceneObject>();
        dueScratch = null;
        // Walking backwards lets RemoveAt leave the unvisited indexes alone. It also fills due in
        // reverse, and the backward loop below restores the order: A, B, C are gathered as C, B, A
        // and destroyed as A, B, C.
        for (int i = destroyQueue.Count - 1; i >= 0; i--)
        {
            var (t, when) = destroyQueue[i];
            if (t.IsDestroyed) { destroyQueue.RemoveAt(i); continue; }
            if (when <= now) { due.Add(t); destroyQueue.RemoveAt(i); }
        }
        // Runs after the queue walk, so removals queued by these callbacks wait for the next pass.
        // A target that went with an earlier one is ignored by DestroyImmediate.
        for (int i = due.Count - 1; i >= 0; i--) SceneObject.DestroyImmediate(due[i]);
        due.Clear();
        dueScratch = due;
    }

    // taken while in use: a removal callback may remove more, and this walk must not share its list
    List<SceneObject>? dueScratch;

    /// <summary>Removes a tree now: disable callbacks, then removal callbacks, then it is gone.</summary>
    internal void RemoveNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // A fixed list of the tree, since the callbacks below may change its structure.
        var all = go.SelfAndDescendants().ToList();
        foreach (var o in all) o.Removing = true;
        // Disabling is a full pass of its own, so the tree's components are disabled before the
        // first removal callback runs.
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                Disable(c);
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                RemoveCallbacks(c);
        // Marked only after the callbacks, during which SceneObject.Exists still holds for these
        // objects.
        foreach (var o in all)
        {
            foreach (var c in o.components) c.IsDestroyed = true;
            o.IsDestroyed = true;
        }
        // Only the top object is unlinked; the objects below keep their links to each other.
        var p = go.Transform.parent;
        if (p != null) p.children.Remove(go.Transform);
        else roots.Remove(go);
        go.Transform.parent = null;
        foreach (var o in all)
        {
            UnlistTag(o, o.Tag);
            o.scene = null;
        }
    }

    internal void RemoveComponentNow(Component c)
    {
        // Runs callbacks only: IsDestroyed and the owner's component list are not changed here.
        Disable(c);
        RemoveCallbacks(c);
    }

    void Disable(Component c)
    {
        if (!c.enabledState) return;
        // Cleared first, so that a nested call returns at once and OnDisable runs once for each
        // enabling.
        c.enabledState = false;
        if (c is Behaviour b)
        {
            // Leaves the lists before OnDisable, so a walk in progress finds a null and makes no
            // further call.
            for (int k = 0; k < lists.Length; k++) lists[k].Remove(b);
            if (b.Info.Disable) Guard(b, nameof(Behaviour.OnDisable), static x => x.OnDisable());
        }
        Guard(c, "disable", static x => x.SystemDisable());
    }

    void RemoveCallbacks(Component c)
    {
        // A component that was never active was not created, and gets no removal callback either.
        if (!c.created) return;
        if (c is Behaviour b && b.Info.Remove) Guard(b, nameof(Behaviour.OnRemove), static x => x.OnRemove());
        Guard(c, "remove", static x => x.SystemRemove());
        c.created = false;
    }

    /// <summary>Removes every root object, optionally keeping the ones marked to survive level loads.</summary>
    internal void RemoveAll(bool keepSurvivors)
    {
        // Works on a copy because RemoveNow takes entries out of roots.
        foreach (var r in roots.ToArray())
            if (!keepSurvivors || !r.KeepOnLoadFlag) RemoveNow(r);
    }

    // static callbacks with the component as argument: creating and removing objects makes no delegates
    void Guard<T>(T c, string what, Action<T> a) where T : Component
    {
        try { a(c); }
        catch (Exception e) { Report(c, what, e); }
    }

    void Guard(Component c, string what, Action a)
    {
        // For calls that need more than the component, such as the level name, at the price of a
        // delegate.
        try { a(); }
        catch (Exception e) { Report(c, what, e); }
    }

    void Report(Component c, string what, Exception e)
    {
        string where = c.owner?.Name ?? "?";
        Runtime.Log.Write(LogLevel.Error, $"{c.GetType().Name}.{what} on {where} threw {e.GetType().Name}: {e.Message}\n{FirstFrames(e)}");
    }

    static string FirstFrames(Exception e)
    {
        // An exception that was never thrown has no stack trace. The first four lines are the
        // innermost frames.
        var st = e.StackTrace ?? "";
        var lines = st.Split('\n');
        return string.Join('\n', lines.Take(4));
    }

    internal sealed class CallbackList
    {
        /// <summary>
        /// Picks this list's entry in a behaviour's slots. That entry is the behaviour's index in
        /// Items, or negative when it is not listed, so removal needs no search.
        /// </summary>
        readonly int kind;
        public readonly List<Behaviour?> Items = new();
        public int Iterating;
        int holes;

        public CallbackList(int kind) => this.kind = kind;
        public int Count => Items.Count - holes;

        public void Add(Behaviour b)
        {
            if (b.slots[kind] >= 0) return;
            b.slots[kind] = Items.Count;
            Items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int i = b.slots[kind];
            if (i < 0) return;
            // Nulled rather than removed, so the slots of later entries and the index of a running
            // walk stay right.
            Items[i] = null;
            b.slots[kind] = -1;
            holes++;
            Compact();
        }

        public void Compact()
        {
            // Waits until the holes reach an eighth of the list or 64, so the cost of moving
            // entries is spread over many removals. With 100 entries, 11 holes wait and 12
            // compact; with 1000, 64 are enough; with fewer than 16, one is.
            if (holes == 0 || Iterating > 0 || holes < Items.Count / 8 && holes < 64) return;
            // Entries slide down in place and keep their order, and each slot is updated with the
            // move: A, null, C becomes A, C with C in slot 1.
            int j = 0;
            for (int i = 0; i < Items.Count; i++)
            {
                var b = Items[i];
                if (b == null) continue;
                b.slots[kind] = j;
                Items[j++] = b;
            }
            Items.RemoveRange(j, Items.Count - j);
            holes = 0;
        }
    }

    /// <summary>The objects of one tag in the order they were listed; a removal leaves a hole that a later compaction closes.</summary>
    internal sealed class TagList
    {
        public readonly List<GameObject?> Items = new();
        int holes;

        public int Count => Items.Count - holes;

        public void Add(GameObject o)
        {
            // An object has a single tagSlot, so it can be in only one tag list at a time.
            if (o.tagSlot >= 0) return;
            o.tagSlot = Items.Count;
            Items.Add(o);
        }

        public void Remove(GameObject o)
        {
            int i = o.tagSlot;
            // The slot number does not say which list it belongs to, so the entry itself is
            // compared before it is cleared.
            if (i < 0 || i >= Items.Count || Items[i] != o) return;
            Items[i] = null;
            o.tagSlot = -1;
            holes++;
            // Compacts once the holes reach a quarter of the list or 64: with 40 entries, the
            // tenth hole does it.
            if (holes < 64 && holes < Items.Count / 4) return;
            int j = 0;
            for (int k = 0; k < Items.Count; k++)
            {
                var x = Items[k];
                if (x == null) continue;
                x.tagSlot = j;
                Items[j++] = x;
            }
            Items.RemoveRange(j, Items.Count - j);
            holes = 0;
        }
    }
}
