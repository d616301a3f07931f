namespace Grimhold.Engine;

/// <summary>
/// A remote method as the wire knows it: its name and argument types. Every remote-callable method
/// of a type interns its signature when the type is first looked at; a connection numbers the
/// signatures it uses, and a received definition only ever finds one that exists here.
/// </summary>
internal sealed class RemoteSignature
{
    static readonly object Gate = new();
    static readonly Dictionary<string, RemoteSignature> ByKey = new();
    static int count;

    public readonly int Id;
    public readonly string Name;
    public readonly Type[] Params;
    public readonly byte[] Codes;
    /// <summary>Bytes of its definition after the number: the name, the argument count and the codes.</summary>
    public readonly int DefinitionBytes;

    RemoteSignature(int id, string name, Type[] ps, byte[] codes)
    {
        Id = id;
        Name = name;
        Params = ps;
        Codes = codes;
        DefinitionBytes = 2 + System.Text.Encoding.UTF8.GetByteCount(name) + 1 + codes.Length;
    }

    /// <summary>The lookup text of a name with argument codes.</summary>
    public static string KeyOf(string name, ReadOnlySpan<byte> codes)
    {
        Span<char> tail = stackalloc char[codes.Length + 1];
        tail[0] = '(';
        for (int i = 0; i < codes.Length; i++) tail[i + 1] = (char)('0' + codes[i]);
        return string.Concat(name, tail);
    }

    public static RemoteSignature Intern(string name, Type[] ps)
    {
        var codes = ps.Select(Wire.Code).ToArray();
        string key = KeyOf(name, codes);
        lock (Gate)
        {
            if (ByKey.TryGetValue(key, out var s)) return s;
            s = new RemoteSignature(count++, name, ps, codes);
            ByKey[key] = s;
            return s;
        }
    }

    /// <summary>The signature a peer's definition names, or null when no method here has it.</summary>
    public static RemoteSignature? Find(string key)
    {
        lock (Gate) return ByKey.GetValueOrDefault(key);
    }

    public override string ToString() => Name;
}
