namespace Grimhold.Engine;

/// <summary>Collects the root objects of a level while its builder runs; they go live together afterwards.</summary>
public sealed class LevelBuilder
{
    readonly List<GameObject> roots = new();

    internal LevelBuilder(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    public GameObject Add(GameObject root)
    {
        if (root.Transform.Parent != null) throw new ArgumentException("only root objects are added to a level");
        if (!roots.Contains(root)) roots.Add(root);
        return root;
    }

    public GameObject Create(string name)
    {
        var go = new GameObject(name);
        roots.Add(go);
        return go;
    }
}

/// <summary>Named level builders of one runtime.</summary>
public sealed class LevelCatalog
{
    readonly Dictionary<string, Action<LevelBuilder>> builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<LevelBuilder> build) => builders[name] = build;
    public bool Has(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;
    internal Action<LevelBuilder>? Get(string name) => builders.GetValueOrDefault(name);
}

/// <summary>Level loading for the runtime being stepped.</summary>
public static class Level
{
    /// <summary>Asks for a level; it loads after the current frame.</summary>
    public static void Load(string name) => Runtime.Require().LoadLevel(name);

    /// <summary>Name of the level loaded last ("" before the first).</summary>
    public static string Name => Runtime.Require().LoadedLevelName;

    /// <summary>True while the old level is being removed and the new one built.</summary>
    public static bool IsLoading => Runtime.Current?.IsLoadingLevel ?? false;

    /// <summary>Counts level loads; networking stamps it on messages.</summary>
    public static int LoadCount => Runtime.Require().LevelLoadCount;
}
