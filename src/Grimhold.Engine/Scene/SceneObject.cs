using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// Base of objects and components: a name, a removed flag, and the scene-wide operations
/// (copying, removal, finding) that game code calls from inside its components.
/// </summary>
public abstract class SceneObject
{
    /// <summary>True once the object has been removed from its scene; references may still exist.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>Present and not removed.</summary>
    public static bool Exists(SceneObject? o) => o is not null && !o.IsDestroyed;

    public static Runtime CurrentRuntime => Runtime.Current ?? throw new InvalidOperationException("no runtime is being stepped");

    /// <summary>Deep-copies an object tree (a template or a live object) into the current scene.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        CurrentRuntime.Scene.Instantiate(original, position, rotation, parent);

    public static GameObject Instantiate(GameObject original) => CurrentRuntime.Scene.Instantiate(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform parent) =>
        CurrentRuntime.Scene.Instantiate(original, null, null, parent);

    /// <summary>Copies the object that a component sits on and returns the same component of the copy.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component
    {
        var copy = CurrentRuntime.Scene.Instantiate(original.gameObject, position, rotation, null);
        return (T)copy.MapComponent(original);
    }

    /// <summary>Removes an object or a component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        var rt = target is GameObject go ? go.Runtime : ((Component)target).gameObject.Runtime;
        (rt ?? Runtime.Current)?.Scene.QueueDestroy(target, delay);
    }

    /// <summary>Removes at once, running removal callbacks now.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        if (target is GameObject go)
        {
            if (go.Scene is { } s) s.RemoveNow(go);
            else go.IsDestroyed = true;
        }
        else if (target is Component c) c.gameObject.RemoveComponentNow(c);
    }

    /// <summary>Marks a root object to survive level loads.</summary>
    public static void KeepOnLoad(GameObject go) => go.Transform.Root.gameObject.KeepOnLoadFlag = true;

    /// <summary>The first active component of a type in the loaded levels, or null.</summary>
    public static T? FindFirst<T>() where T : class => CurrentRuntime.Scene.FindFirst<T>();

    /// <summary>All active components of a type in the loaded levels.</summary>
    public static List<T> FindAll<T>() where T : class => CurrentRuntime.Scene.FindAll<T>();

    public override string ToString() => $"{GetType().Name}({Name})";
}
