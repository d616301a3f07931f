/*
 * Calls methods on an object's components by name. Send walks the component list and asks the
 * cache for an entry per component type and method name; on a miss, Build finds the methods by
 * reflection and Compile turns them into delegates. Send then picks the delegate that suits the
 * argument, and a throwing receiver does not stop the ones after it.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Grimhold.Engine;

/// <summary>
/// Messages by method name: reflection once per (type, name, argument type), a compiled delegate after.
/// A method with no parameter receives every message of its name; one with a parameter receives
/// messages whose argument it can take.
/// </summary>
public static class Messages
{
    delegate void Invoker(object target, object? arg);

    sealed class Entry
    {
        public Invoker? NoArg;
        public Invoker? OneArg;
        public Type? ParamType;
    }

    /// <summary>
    /// A null entry records that the type has no such method, so the reflection search is not
    /// repeated for it.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Entry?> cache = new();

    /// <summary>Delivers the message to every component of the object. Exceptions thrown by a receiver are logged, not passed on.</summary>
    public static int Send(GameObject go, string method, object? arg)
    {
        int delivered = 0;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var e = cache.GetOrAdd((c.GetType(), method), static k => Build(k.Item1, k.Item2));
            if (e == null) continue;
            try
            {
                Invoker? inv = null;
                object? value = null;
                // A fitting argument prefers the one-parameter method; otherwise the parameterless
                // one runs. No numeric conversion is made: an int sent to a float parameter does
                // not fit, and without a parameterless method that component is skipped.
                if (arg != null && e.OneArg != null && e.ParamType!.IsInstanceOfType(arg)) { inv = e.OneArg; value = arg; }
                else if (e.NoArg != null) inv = e.NoArg;
                else if (arg == null && e.OneArg != null)
                {
                    inv = e.OneArg;
                    // Unboxing null to a value type would throw, so a missing argument becomes the
                    // default: an int parameter receives 0.
                    value = e.ParamType!.IsValueType ? Activator.CreateInstance(e.ParamType) : null;
                }
                if (inv != null)
                {
                    inv(c, value);
                    // Reached only when the call returns normally, so receivers that throw are not
                    // counted.
                    delivered++;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"message {method} to {c.GetType().Name} on {go.Name} failed: {ex.GetBaseException().Message}");
            }
            if (comps.Count <= i) break;
        }
        return delivered;
    }

    static Entry? Build(Type type, string name)
    {
        MethodInfo? noArg = null, oneArg = null;
        // The walk goes from the derived type to its bases and keeps the first match of each
        // shape, so an override wins over its base method. Only one one-parameter overload is kept
        // per type and name.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && noArg == null) noArg = m;
                else if (ps.Length == 1 && oneArg == null && !ps[0].ParameterType.IsByRef) oneArg = m;
            }
        }
        if (noArg == null && oneArg == null) return null;
        var e = new Entry();
        if (noArg != null) e.NoArg = Compile(type, noArg, null);
        if (oneArg != null)
        {
            e.ParamType = oneArg.GetParameters()[0].ParameterType;
            e.OneArg = Compile(type, oneArg, e.ParamType);
        }
        return e;
    }

    static Invoker Compile(Type type, MethodInfo m, Type? param)
    {
        var target = Expression.Parameter(typeof(object), "t");
        var arg = Expression.Parameter(typeof(object), "a");
        Expression call = param == null
            ? Expression.Call(Expression.Convert(target, type), m)
            : Expression.Call(Expression.Convert(target, type), m, Expression.Convert(arg, param));
        // Invoker returns void, so a receiver's return value is discarded.
        return Expression.Lambda<Invoker>(call, target, arg).Compile();
    }
}
