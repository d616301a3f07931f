using System.Numerics;
using System.Runtime.CompilerServices;

namespace Grimhold.Engine;

/// <summary>
/// The arguments of one remote call in typed slots (slot i of the array of its type), so that
/// sending, receiving and running a call box nothing. Frames are pooled by the peer.
/// </summary>
internal sealed class ArgFrame
{
    public readonly int[] I = new int[Wire.MaxArgs];
    public readonly float[] F = new float[Wire.MaxArgs];
    public readonly bool[] B = new bool[Wire.MaxArgs];
    public readonly Vector3[] V = new Vector3[Wire.MaxArgs];
    public readonly Quaternion[] Q = new Quaternion[Wire.MaxArgs];
    public readonly NetworkPlayer[] P = new NetworkPlayer[Wire.MaxArgs];
    /// <summary>Texts, byte arrays, and values of types that cannot travel (refused before sending).</summary>
    public readonly object?[] R = new object?[Wire.MaxArgs];
    /// <summary>The type each argument was given as; null for a null reference.</summary>
    public readonly Type?[] Types = new Type?[Wire.MaxArgs];
    public int Count;

    public void Stage<T>(int i, T value)
    {
        if (typeof(T) == typeof(int)) { I[i] = Unsafe.As<T, int>(ref value); Types[i] = typeof(int); }
        else if (typeof(T) == typeof(float)) { F[i] = Unsafe.As<T, float>(ref value); Types[i] = typeof(float); }
        else if (typeof(T) == typeof(bool)) { B[i] = Unsafe.As<T, bool>(ref value); Types[i] = typeof(bool); }
        else if (typeof(T) == typeof(Vector3)) { V[i] = Unsafe.As<T, Vector3>(ref value); Types[i] = typeof(Vector3); }
        else if (typeof(T) == typeof(Quaternion)) { Q[i] = Unsafe.As<T, Quaternion>(ref value); Types[i] = typeof(Quaternion); }
        else if (typeof(T) == typeof(NetworkPlayer)) { P[i] = Unsafe.As<T, NetworkPlayer>(ref value); Types[i] = typeof(NetworkPlayer); }
        else StageBoxed(i, value);
    }

    public void StageBoxed(int i, object? value)
    {
        switch (value)
        {
            case int n: I[i] = n; Types[i] = typeof(int); break;
            case float x: F[i] = x; Types[i] = typeof(float); break;
            case bool b: B[i] = b; Types[i] = typeof(bool); break;
            case Vector3 v: V[i] = v; Types[i] = typeof(Vector3); break;
            case Quaternion q: Q[i] = q; Types[i] = typeof(Quaternion); break;
            case NetworkPlayer p: P[i] = p; Types[i] = typeof(NetworkPlayer); break;
            default: R[i] = value; Types[i] = value?.GetType(); break;
        }
    }

    /// <summary>
    /// Whether the staged arguments fit these parameters: the same types, null for a text or byte
    /// array, or a whole number for a float (<paramref name="converts"/>: <see cref="ConvertTo"/> is needed).
    /// </summary>
    public bool Fits(Type[] ps, out bool converts)
    {
        converts = false;
        if (ps.Length != Count) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            var t = Types[i];
            var p = ps[i];
            if (t == p) continue;
            if (t == null && !p.IsValueType) continue;
            if (t == typeof(int) && p == typeof(float)) { converts = true; continue; }
            return false;
        }
        return true;
    }

    /// <summary>Whole numbers staged for float parameters become floats.</summary>
    public void ConvertTo(Type[] ps)
    {
        for (int i = 0; i < ps.Length; i++)
            if (Types[i] == typeof(int) && ps[i] == typeof(float))
            {
                F[i] = I[i];
                Types[i] = typeof(float);
            }
    }

    /// <summary>The row a keyed state call is about: the key argument's value.</summary>
    public StateKey KeyAt(int i, byte code) => code switch
    {
        Wire.TInt => new StateKey(I[i], null),
        Wire.TBool => new StateKey(B[i] ? 1 : 0, null),
        Wire.TPlayer => new StateKey(P[i].Number, null),
        Wire.TString => R[i] is string s ? new StateKey(0, s) : new StateKey(1, null),
        _ => default,
    };

    /// <summary>Forgets references, so that a pooled frame keeps no texts or arrays alive.</summary>
    public void Reset()
    {
        Array.Clear(R, 0, Count);
        Array.Clear(Types, 0, Count);
        Array.Clear(P, 0, Count);
        Count = 0;
    }
}
