namespace Grimhold.Engine;

/// <summary>
/// A part attached to an object. Engine components override the System* hooks, which always run;
/// game behaviours override the callbacks of <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : SceneObject
{
    internal GameObject? owner;

    // lifecycle state, kept by the scene
    internal bool created;
    internal bool enabledState;
    internal bool started;
    internal bool startQueued;

    /// <summary>The object this component sits on.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.Transform;

    public override string Name { get => owner?.Name ?? GetType().Name; set { if (owner != null) owner.Name = value; } }
    public string Tag => gameObject.Tag;
    public bool CompareTag(string tag) => gameObject.Tag == tag;

    internal void Attach(GameObject go) => owner = go;

    /// <summary>The runtime of the scene holding this component, else the one being stepped (a detached component).</summary>
    internal Runtime? OwnerRuntime => owner?.scene?.Runtime ?? Runtime.Current;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void SendMessage(string method, object? arg = null) => gameObject.SendMessage(method, arg);
    public void BroadcastMessage(string method, object? arg = null) => gameObject.BroadcastMessage(method, arg);

    /// <summary>Whether the component takes part (for behaviours, its enabled flag).</summary>
    public virtual bool IsEnabledFlag => true;

    /// <summary>Live, in an active object and enabled.</summary>
    public bool IsActiveAndEnabled => enabledState;

    // Engine hooks: run for every component regardless of game overrides.
    internal protected virtual void SystemCreate() { }
    internal protected virtual void SystemEnable() { }
    internal protected virtual void SystemDisable() { }
    internal protected virtual void SystemRemove() { }

    /// <summary>Called on a fresh copy after its fields were copied from <paramref name="source"/>; resets what must not be shared.</summary>
    internal protected virtual void SystemCopied(Component source) { }
}

/// <summary>Marks a field that a template copy leaves at its default instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
