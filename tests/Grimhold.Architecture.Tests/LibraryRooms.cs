namespace Grimhold.Architecture.Tests;

/// <summary>Where code may use a library: an assembly, and within it one source folder (null: anywhere in it).</summary>
public sealed record Place(string Assembly, string? Folder);

/// <summary>A library the game is built on, the assemblies it ships as, and the only places that may call it.</summary>
public sealed record Room(string Library, Func<string, bool> Owns, params Place[] Places)
{
    public bool Admits(string assembly, LibraryUse use) =>
        Places.Any(p => p.Assembly == assembly &&
            (p.Folder == null || (use.Files.Count > 0 && use.Files.All(f => LibraryUse.Shorten(f).StartsWith(p.Folder, StringComparison.Ordinal)))));
}

/// <summary>
/// Each wrapped library lives behind one facade: the physics engine in the engine's physics folder, the
/// transport in its net folder, the database in its storage folder, the window library in the desktop
/// backend (and the render bench, whose bare loop measures raylib on its own). The attack runs speak
/// the transport by hand, as a modified client would, so they use LiteNetLib themselves.
/// </summary>
public static class LibraryRooms
{
    public static readonly Room[] All =
    [
        new("Jitter2", a => a == "Jitter2", new Place("Grimhold.Engine", "src/Grimhold.Engine/Physics/")),
        new("LiteNetLib", a => a == "LiteNetLib", new Place("Grimhold.Engine", "src/Grimhold.Engine/Net/"), new Place("Grimhold.AttackRuns", null)),
        new("SQLite", a => a == "Microsoft.Data.Sqlite" || a.StartsWith("SQLitePCLRaw", StringComparison.Ordinal), new Place("Grimhold.Engine", "src/Grimhold.Engine/Storage/")),
        new("Raylib", a => a == "Raylib-cs", new Place("Grimhold.Desktop", null), new Place("Grimhold.RenderBench", null)),
    ];

    /// <summary>Everything that ships or measures the game. Test projects may speak a library raw and are not held to this.</summary>
    public static readonly string[] Assemblies =
        ["Grimhold.Engine", "Grimhold.Game", "Grimhold.Content", "Grimhold.Desktop", "Grimhold", "Grimhold.RenderBench", "Grimhold.Benchmarks", "Grimhold.AttackRuns", "Grimhold.LoadRun"];

    public static bool IsWatched(string assemblyName) => All.Any(r => r.Owns(assemblyName));

    public static Room RoomOf(LibraryUse use) => All.First(r => r.Owns(use.Library));

    /// <summary>The uses in <paramref name="assembly"/> that lie outside their library's room, as readable lines.</summary>
    public static List<string> Outside(string assembly, IEnumerable<LibraryUse> uses) =>
        uses.Where(u => !RoomOf(u).Admits(assembly, u)).Select(u => $"{assembly}: {u}").Distinct().ToList();
}
