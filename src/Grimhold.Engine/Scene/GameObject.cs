using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// An object in a scene: a transform, a list of components, a name, tag, layer and active flag.
/// Built with <c>new</c>, an object is detached (a template or a level under construction) until
/// a scene adds it; detached objects get no callbacks.
/// </summary>
public sealed class GameObject : SceneObject
{
    string name;
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool KeepOnLoadFlag;
    /// <summary>Set while the object is being torn down, so disable hooks can tell removal from a plain disable.</summary>
    internal bool Removing;
    internal Scene? scene;
    string tag = "Untagged";
    /// <summary>Place in its scene's list of objects with its tag; -1 while not listed.</summary>
    internal int tagSlot = -1;

    public GameObject(string name = "Object")
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            var old = tag;
            tag = value;
            scene?.Retag(this, old);
        }
    }
    public int Layer { get; set; }
    public Transform Transform { get; }
    public GameObject gameObject => this;

    /// <summary>The scene this object lives in, or null while detached.</summary>
    public Scene? Scene => scene;
    public Runtime? Runtime => scene?.Runtime;
    public bool IsLive => scene != null && !IsDestroyed;
    public bool KeepsOnLoad => Transform.Root.gameObject.KeepOnLoadFlag;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        scene?.Refresh(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component built by the caller (its fields already set).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.owner != null) throw new InvalidOperationException("component already belongs to an object");
        if (component is Transform) throw new ArgumentException("an object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        scene?.RefreshComponent(component);
        return component;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c is Transform) { scene?.RemoveNow(this); return; }
        if (!components.Contains(c)) return;
        if (scene != null) scene.RemoveComponentNow(c);
        components.Remove(c);
        c.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    /// <summary>This object's component, else the nearest in its children (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        includeInactive || ActiveInHierarchy ? FirstInSubtree<T>(includeInactive) : null;

    // below an active object a child is active exactly when its own flag is set: no walk up per level
    T? FirstInSubtree<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var go = child.gameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.FirstInSubtree<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object's component, else the nearest on its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>() where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
            result.AddRange(t.gameObject.GetComponents<T>());
        return result;
    }

    /// <summary>Calls the method of that name, with no argument or the one given, on every component of this object.</summary>
    public void SendMessage(string method, object? arg = null) => Messages.Send(this, method, arg);

    /// <summary>Like <see cref="SendMessage"/>, then on every active child, depth first.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        if (!ActiveInHierarchy && scene != null) return;
        Messages.Send(this, method, arg);
        foreach (var child in Transform.children.ToArray())
            if (child.gameObject.activeSelf) child.gameObject.BroadcastMessage(method, arg);
    }

    /// <summary>Finds the component in a copy that corresponds to <paramref name="original"/> (same path, same index).</summary>
    internal Component MapComponent(Component original)
    {
        var srcRoot = original.gameObject;
        int idx = srcRoot.components.IndexOf(original);
        return idx >= 0 && idx < components.Count ? components[idx] : throw new InvalidOperationException("component not found in copy");
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.children.ToArray())
            foreach (var d in child.gameObject.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Convenience for content code: create a child object at a local position.</summary>
    public GameObject AddChild(string childName, Vector3 localPosition = default)
    {
        var child = new GameObject(childName);
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
