/*
 * Holds the built assemblies to the rooms set out in LibraryRooms. One test fails on a library use
 * outside its room, the other proves that the scan finds uses at all. Both read one lazily built
 * table, which LibraryUses.In fills by scanning each listed DLL on first access.
 */
namespace Grimhold.Architecture.Tests;

public class LibraryRoomTests
{
    // read once: every test here looks at the same built assemblies
    static readonly Lazy<Dictionary<string, List<LibraryUse>>> Uses = new(() =>
        LibraryRooms.Assemblies.ToDictionary(a => a, a => LibraryUses.In(PathOf(a), LibraryRooms.IsWatched)));

    /// <summary>
    /// Called from the Lazy's factory, whose exception is cached, so one missing DLL fails every
    /// test here.
    /// </summary>
    static string PathOf(string assembly)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        Assert.True(File.Exists(path), $"{assembly}.dll is not beside the tests; the test project must reference it");
        return path;
    }

    [Fact]
    public void Libraries_are_used_only_in_their_rooms()
    {
        var outside = Uses.Value.SelectMany(kv => LibraryRooms.Outside(kv.Key, kv.Value)).ToList();
        Assert.True(outside.Count == 0, $"{outside.Count} library uses outside their rooms:\n{string.Join("\n", outside)}");
    }

    [Theory]
    [InlineData("Jitter2", "Grimhold.Engine", "src/Grimhold.Engine/Physics/")]
    [InlineData("LiteNetLib", "Grimhold.Engine", "src/Grimhold.Engine/Net/")]
    [InlineData("SQLite", "Grimhold.Engine", "src/Grimhold.Engine/Storage/")]
    [InlineData("Raylib", "Grimhold.Desktop", "src/Grimhold.Desktop/")]
    [InlineData("Raylib", "Grimhold.RenderBench", "bench/Grimhold.RenderBench/")]
    [InlineData("LiteNetLib", "Grimhold.AttackRuns", "bench/Grimhold.AttackRuns/")]
    public void The_scan_finds_each_library_in_its_room_down_to_the_source_file(string library, string assembly, string folder)
    {
        // without this, a scan that read nothing would let every rule pass
        var room = LibraryRooms.All.Single(r => r.Library == library);
        var uses = Uses.Value[assembly].Where(u => room.Owns(u.Library)).ToList();
        // At least one use must be traced to a single file in the folder; others may name several,
        // as the fields of a partial type do, but never none.
        Assert.Contains(uses, u => u.Files.Count == 1 && LibraryUse.Shorten(u.Files[0]).StartsWith(folder, StringComparison.Ordinal));
        Assert.All(uses, u => Assert.NotEmpty(u.Files));
    }
}
