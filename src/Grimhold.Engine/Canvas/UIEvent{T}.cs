using System.Reflection;

namespace Grimhold.Engine.UI;

/// <summary>
/// Handlers of a canvas control's event. Code listeners are plain delegates; bound listeners name a
/// component and a public method, as content does when it wires a button to an operation: a copy of
/// a template calls the copied component, not the template's.
/// </summary>
public class UIEvent<T>
{
    readonly List<Action<T>> code = new();
    readonly List<(Component Target, string Method)> bound = new();

    public void AddListener(Action<T> listener) => code.Add(listener);
    public void RemoveListener(Action<T> listener) => code.Remove(listener);
    public void RemoveAllListeners() { code.Clear(); bound.Clear(); }

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/> (with the value when it takes one argument).</summary>
    public void AddListener(Component target, string method) => bound.Add((target, method));

    public int ListenerCount => code.Count + bound.Count;

    public void Invoke(T value)
    {
        foreach (var l in code.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI event handler threw {e.GetType().Name}: {e.Message}"); }
        }
        foreach (var (t, m) in bound.ToArray())
        {
            if (t.IsDestroyed) continue;
            var mi = t.GetType().GetMethod(m, BindingFlags.Instance | BindingFlags.Public, null, new[] { typeof(T) }, null);
            object?[]? args = mi != null ? new object?[] { value } : null;
            mi ??= t.GetType().GetMethod(m, BindingFlags.Instance | BindingFlags.Public, null, Type.EmptyTypes, null);
            if (mi == null) { Log.Warn($"UI event: {t.GetType().Name} has no method {m}"); continue; }
            try { mi.Invoke(t, args); }
            catch (TargetInvocationException e) { Log.Error($"UI event {t.GetType().Name}.{m} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"); }
        }
    }

    /// <summary>The listeners for a copy: code listeners are kept, bound targets inside the copied tree are re-pointed into it.</summary>
    internal void CopyInto(UIEvent<T> e, Component source, Component copy)
    {
        e.code.AddRange(code);
        foreach (var (t, m) in bound) e.bound.Add((Repoint(t, source, copy), m));
    }

    internal UIEvent<T> CopyFor(Component source, Component copy)
    {
        var e = new UIEvent<T>();
        CopyInto(e, source, copy);
        return e;
    }

    static Component Repoint(Component target, Component source, Component copy)
    {
        var srcRoot = source.transform.Root;
        if (target.IsDestroyed || target.owner == null || target.transform.Root != srcRoot) return target;
        // path of child indices from the template's root, then the component's index on its object
        var path = new List<int>();
        for (var t = target.transform; t != srcRoot; t = t.Parent!) path.Add(t.GetSiblingIndex());
        var dst = copy.transform.Root;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= dst.ChildCount) return target;
            dst = dst.GetChild(path[i]);
        }
        int ci = IndexOf(target.gameObject.Components, target);
        var comps = dst.gameObject.Components;
        return ci >= 0 && ci < comps.Count && comps[ci].GetType() == target.GetType() ? comps[ci] : target;
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }
}

