namespace Grimhold.Engine;

/// <summary>Object trees built by content code, kept out of the live scene and found by name.</summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, GameObject> byName = new(StringComparer.Ordinal);
    readonly Dictionary<GameObject, string> names = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers a detached tree under a name (replacing an earlier one of that name).</summary>
    public GameObject Register(string name, GameObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"template {name} must be a detached object");
        if (byName.TryGetValue(name, out var old)) names.Remove(old);
        byName[name] = root;
        names[root] = name;
        return root;
    }

    public GameObject? Get(string name) => byName.GetValueOrDefault(name);
    public bool Has(string name) => byName.ContainsKey(name);
    public string? NameOf(GameObject root) => names.GetValueOrDefault(root);
    public IEnumerable<string> Names => byName.Keys;
}
