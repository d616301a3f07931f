namespace Grimhold.Engine;

/// <summary>Object trees built by content code, kept out of the live scene and found by name.</summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, GameObject> byName = new(StringComparer.Ordinal);
    readonly Dictionary<GameObject, string> names = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> clientCreatable = new(StringComparer.Ordinal);

    /// <summary>Registers a detached tree under a name (replacing an earlier one of that name). Over the network only the host creates it.</summary>
    public GameObject Register(string name, GameObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"template {name} must be a detached object");
        if (byName.TryGetValue(name, out var old)) names.Remove(old);
        byName[name] = root;
        names[root] = name;
        clientCreatable.Remove(name);
        return root;
    }

    /// <summary>
    /// Registers a template that clients may create over the network too (a projectile, a placed
    /// object); the host refuses a client's creation of any other template.
    /// </summary>
    public GameObject RegisterClientCreatable(string name, GameObject root)
    {
        Register(name, root);
        clientCreatable.Add(name);
        return root;
    }

    public bool IsClientCreatable(string name) => clientCreatable.Contains(name);

    public GameObject? Get(string name) => byName.GetValueOrDefault(name);
    public bool Has(string name) => byName.ContainsKey(name);
    public string? NameOf(GameObject root) => names.GetValueOrDefault(root);
    public IEnumerable<string> Names => byName.Keys;
}
