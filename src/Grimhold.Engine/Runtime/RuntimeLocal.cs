namespace Grimhold.Engine;

/// <summary>
/// A value that each runtime holds for itself: game code's static registries read and write
/// the copy of the runtime being stepped, so runtimes in one process never share them.
/// </summary>
public sealed class RuntimeLocal<T>
{
    readonly int index = RuntimeLocalIndex.Next();
    readonly T? fallback;

    public RuntimeLocal(T? initial = default) => fallback = initial;

    public T? Value
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return fallback;
            var slots = rt.locals;
            if (index < slots.Length && slots[index] is Holder h) return h.Value;
            return fallback;
        }
        set
        {
            var rt = Runtime.Require();
            if (index >= rt.locals.Length) Array.Resize(ref rt.locals, Math.Max(index + 1, rt.locals.Length * 2));
            if (rt.locals[index] is Holder h) h.Value = value;
            else rt.locals[index] = new Holder { Value = value };
        }
    }

    sealed class Holder { public T? Value; }
}

static class RuntimeLocalIndex
{
    static int next;
    public static int Next() => Interlocked.Increment(ref next) - 1;
}
