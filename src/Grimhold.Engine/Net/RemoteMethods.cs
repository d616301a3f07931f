using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Grimhold.Engine;

/// <summary>One method a remote call can reach, with a compiled invoker.</summary>
internal sealed class RemoteMethod
{
    public required string Name;
    public required From From;
    public required bool State;
    public required Type[] Params;
    public required bool TakesInfo;
    public required Action<object, object?[]> Invoke;

    /// <summary>Whether decoded arguments fit this method's parameters exactly.</summary>
    public bool Accepts(object?[] args)
    {
        if (args.Length != Params.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = Params[i];
            var a = args[i];
            if (a == null) { if (p.IsValueType) return false; }
            else if (a.GetType() != p) return false;
        }
        return true;
    }

    public void Call(object target, object?[] args, in NetworkMessageInfo info)
    {
        if (!TakesInfo) { Invoke(target, args); return; }
        var full = new object?[args.Length + 1];
        Array.Copy(args, full, args.Length);
        full[args.Length] = info;
        Invoke(target, full);
    }
}

/// <summary>Remote-callable methods per (type, name), found by reflection once.</summary>
internal static class RemoteMethods
{
    static readonly ConcurrentDictionary<(Type, string), RemoteMethod[]> cache = new();

    public static RemoteMethod[] Find(Type type, string name) => cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    static RemoteMethod[] Build(Type type, string name)
    {
        var found = new List<RemoteMethod>();
        var seen = new HashSet<string>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var attr = m.GetCustomAttribute<RemoteCallAttribute>(true)
                           ?? (m.IsVirtual ? m.GetBaseDefinition().GetCustomAttribute<RemoteCallAttribute>(true) : null);
                if (attr == null) continue;
                var ps = m.GetParameters();
                bool info = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
                var types = ps.Take(info ? ps.Length - 1 : ps.Length).Select(p => p.ParameterType).ToArray();
                if (types.Any(p => p.IsByRef || !Wire.IsSupported(p)))
                    throw new InvalidOperationException($"{type.Name}.{name}: remote calls carry only int, float, bool, string, Vector3, Quaternion, byte[] and NetworkPlayer");
                // an override of a virtual method counts once (the most derived one)
                var sig = string.Join(",", ps.Select(p => p.ParameterType.FullName));
                if (!seen.Add(sig)) continue;
                found.Add(new RemoteMethod
                {
                    Name = name,
                    From = attr.From,
                    State = attr.State,
                    Params = types,
                    TakesInfo = info,
                    Invoke = Compile(type, m, ps),
                });
            }
        }
        return found.ToArray();
    }

    static Action<object, object?[]> Compile(Type type, MethodInfo m, ParameterInfo[] ps)
    {
        var target = Expression.Parameter(typeof(object), "t");
        var args = Expression.Parameter(typeof(object?[]), "a");
        var call = Expression.Call(Expression.Convert(target, type), m,
            ps.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)));
        return Expression.Lambda<Action<object, object?[]>>(call, target, args).Compile();
    }
}
