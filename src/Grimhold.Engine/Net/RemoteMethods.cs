/*
 * Turns a type's void instance methods marked with RemoteCallAttribute, inherited ones included,
 * into a cached table, so that reflection runs when the table is built and not on each call. The
 * first lookup on a type, or Learn, triggers Build, which checks every marked method against what
 * the wire can carry, interns its RemoteSignature and has Compile make the delegate kept in Run.
 * Methods are then found by name or by signature id, and Run takes the target object and an
 * ArgFrame holding the arguments. Tables are static and shared, so their contents must not change
 * after the build.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Grimhold.Engine;

/// <summary>One method a remote call can reach, with a compiled invoker that reads its arguments from a frame.</summary>
internal sealed class RemoteMethod
{
    public required string Name;
    public required From From;
    public required bool State;
    /// <summary>Index of the argument that names the row of a keyed state method, or −1.</summary>
    public required int Key;
    /// <summary>
    /// Leaves out a trailing NetworkMessageInfo. It matches Signature.Codes in order and length, so
    /// Key indexes both.
    /// </summary>
    public required Type[] Params;
    public required RemoteSignature Signature;
    public required bool TakesInfo;
    public required Action<object, ArgFrame, NetworkMessageInfo> Run;

    /// <summary>
    /// Without a key the frame is not read and each call yields the same default key, hence a
    /// single row.
    /// </summary>
    public StateKey KeyOf(ArgFrame f) => Key < 0 ? default : f.KeyAt(Key, Signature.Codes[Key]);
}

/// <summary>Remote-callable methods per type, by name and by signature, found by reflection once.</summary>
internal static class RemoteMethods
{
    static readonly ConcurrentDictionary<Type, Table> Tables = new();
    static readonly RemoteMethod[] None = Array.Empty<RemoteMethod>();

    sealed class Table
    {
        public readonly Dictionary<string, RemoteMethod[]> ByName = new();
        public readonly Dictionary<int, RemoteMethod> BySignature = new();
    }

    /// <summary>
    /// Threads that race here may each run Build, but one table is kept, and interning gives both
    /// the same signatures. A Build that throws stores nothing, so the next lookup on that type
    /// throws again.
    /// </summary>
    static Table TableOf(Type type) => Tables.GetOrAdd(type, static t => Build(t));

    /// <summary>
    /// Returns all overloads of the name, the most derived type's first; an unknown name gives an
    /// empty array, not null.
    /// </summary>
    public static RemoteMethod[] Find(Type type, string name) => TableOf(type).ByName.GetValueOrDefault(name) ?? None;

    public static RemoteMethod? Find(Type type, RemoteSignature signature) => TableOf(type).BySignature.GetValueOrDefault(signature.Id);

    public static bool HasName(Type type, string name) => TableOf(type).ByName.ContainsKey(name);

    /// <summary>Interns the signatures of a type's methods, so that a peer's definitions can find them.</summary>
    public static void Learn(Type type) => TableOf(type);

    static Table Build(Type type)
    {
        var table = new Table();
        var found = new Dictionary<string, List<RemoteMethod>>();
        var seen = new HashSet<string>();
        // Each level is read with DeclaredOnly because reflection on a derived type leaves out the
        // private methods of its bases. Going from derived to base lets the first match win below.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var attr = m.GetCustomAttribute<RemoteCallAttribute>(true)
                           ?? (m.IsVirtual ? m.GetBaseDefinition().GetCustomAttribute<RemoteCallAttribute>(true) : null);
                if (attr == null) continue;
                var ps = m.GetParameters();
                bool info = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
                var types = ps.Take(info ? ps.Length - 1 : ps.Length).Select(p => p.ParameterType).ToArray();
                if (types.Any(p => p.IsByRef || !Wire.IsSupported(p)))
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: remote calls carry only int, float, bool, string, Vector3, Quaternion, byte[] and NetworkPlayer");
                if (types.Length > Wire.MaxArgs)
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: a remote call carries at most {Wire.MaxArgs} arguments");
                // For a state method (int, Vector3), Key 0 passes, Key 1 throws for its type and
                // Key 2 for its range. The range test must stay ahead of the indexing.
                if (attr.Key >= 0 && (!attr.State || attr.Key >= types.Length || types[attr.Key] is var k && k != typeof(int) && k != typeof(string) && k != typeof(bool) && k != typeof(NetworkPlayer)))
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: the key of a state method is one of its int, string, bool or NetworkPlayer arguments");
                // an override of a virtual method counts once (the most derived one)
                var sig = m.Name + "(" + string.Join(",", ps.Select(p => p.ParameterType.FullName)) + ")";
                if (!seen.Add(sig)) continue;
                var signature = RemoteSignature.Intern(m.Name, types);
                var rm = new RemoteMethod
                {
                    Name = m.Name,
                    From = attr.From,
                    State = attr.State,
                    Key = attr.Key,
                    Params = types,
                    Signature = signature,
                    TakesInfo = info,
                    Run = Compile(type, m, types, info),
                };
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = new List<RemoteMethod>();
                list.Add(rm);
                // M(int) and M(int, NetworkMessageInfo) share one signature, since the info is not
                // part of it. Both stay in ByName, but the first one found answers for the id.
                table.BySignature.TryAdd(signature.Id, rm);
            }
        }
        foreach (var (name, list) in found) table.ByName[name] = list.ToArray();
        return table;
    }

    static Action<object, ArgFrame, NetworkMessageInfo> Compile(Type type, MethodInfo m, Type[] types, bool takesInfo)
    {
        var target = Expression.Parameter(typeof(object), "t");
        var frame = Expression.Parameter(typeof(ArgFrame), "f");
        var info = Expression.Parameter(typeof(NetworkMessageInfo), "info");
        var args = new List<Expression>();
        for (int i = 0; i < types.Length; i++)
        {
            var p = types[i];
            var index = Expression.Constant(i);
            Expression Slot(string field) => Expression.ArrayIndex(Expression.Field(frame, field), index);
            // An argument's slot is its own position, in the array for its type: (int, Vector3,
            // int) reads I[0], V[1], I[2]. Reference types come from R and need a cast.
            args.Add(Wire.Code(p) switch
            {
                Wire.TInt => Slot(nameof(ArgFrame.I)),
                Wire.TFloat => Slot(nameof(ArgFrame.F)),
                Wire.TBool => Slot(nameof(ArgFrame.B)),
                Wire.TVector3 => Slot(nameof(ArgFrame.V)),
                Wire.TQuaternion => Slot(nameof(ArgFrame.Q)),
                Wire.TPlayer => Slot(nameof(ArgFrame.P)),
                _ => Expression.Convert(Slot(nameof(ArgFrame.R)), p),
            });
        }
        if (takesInfo) args.Add(info);
        var call = Expression.Call(Expression.Convert(target, type), m, args);
        return Expression.Lambda<Action<object, ArgFrame, NetworkMessageInfo>>(call, target, frame, info).Compile();
    }
}
