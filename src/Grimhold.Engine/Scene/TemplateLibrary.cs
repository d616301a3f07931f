using System.Numerics;

namespace Grimhold.Engine;

/// <summary>Why a client's networked creation of a template at a pose is refused, or null when it may go ahead.</summary>
public delegate string? CreationCheck(NetworkPlayer creator, Vector3 position, Quaternion rotation);

/// <summary>Object trees built by content code, kept out of the live scene and found by name.</summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, GameObject> byName = new(StringComparer.Ordinal);
    readonly Dictionary<GameObject, string> names = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> clientCreatable = new(StringComparer.Ordinal);
    readonly Dictionary<string, CreationCheck> checks = new(StringComparer.Ordinal);

    /// <summary>Registers a detached tree under a name (replacing an earlier one of that name). Over the network only the host creates it.</summary>
    public GameObject Register(string name, GameObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"template {name} must be a detached object");
        if (byName.TryGetValue(name, out var old)) names.Remove(old);
        byName[name] = root;
        names[root] = name;
        clientCreatable.Remove(name);
        checks.Remove(name);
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

    /// <summary>
    /// The same, with a check the host asks before it creates a client's copy: it returns why the
    /// creation is refused, or null to let it through. It runs in the host's runtime.
    /// </summary>
    public GameObject RegisterClientCreatable(string name, GameObject root, CreationCheck check)
    {
        RegisterClientCreatable(name, root);
        checks[name] = check;
        return root;
    }

    public bool IsClientCreatable(string name) => clientCreatable.Contains(name);

    /// <summary>Why the host refuses a client's creation of this template there, or null when it has no objection.</summary>
    public string? RefuseCreation(string name, NetworkPlayer creator, Vector3 position, Quaternion rotation) =>
        checks.TryGetValue(name, out var check) ? check(creator, position, rotation) : null;

    public GameObject? Get(string name) => byName.GetValueOrDefault(name);
    public bool Has(string name) => byName.ContainsKey(name);
    public string? NameOf(GameObject root) => names.GetValueOrDefault(root);
    public IEnumerable<string> Names => byName.Keys;
}
