/*
 * Tests the static Grimhold registry, which a level's GrimholdManager fills, and what GameManager
 * does when a level loads or a game is created. TestLevels registers small levels whose recording
 * components count calls instead of doing the work. Level.Load and StartSinglePlayerGame take
 * effect on the next Step, while LoadLevelNow loads at once. The registry belongs to a runtime, so
 * it is read inside that runtime's In.
 */
using System.Reflection;
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Persistence;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.Core;

public class RegistryTests
{
    /// <summary>Reads the registry in its own start callback, to prove the fill ran before any start.</summary>
    sealed class StartReader : Behaviour
    {
        public GameManager? Seen;
        /// <summary>
        /// A value no level uses, so a start callback that never ran is told apart from one that
        /// read a key.
        /// </summary>
        public string Key = "unset";
        public override void OnStart() { Seen = Grimhold.gameManager; Key = Grimhold.GameKeyVersion; }
    }

    /// <summary>
    /// Counts requests without calling the base, so no character is spawned in these levels.
    /// </summary>
    sealed class RecordingSpawns : PlayerManager
    {
        public int Requests;
        public override void RequestSpawnPlayer() => Requests++;
    }

    /// <summary>
    /// Counts loads in the same way, leaving out the base class's restoring of placed objects.
    /// </summary>
    sealed class RecordingSceneSave : SceneSave
    {
        public int Loads;
        public override void LoadObjectPlacing() => Loads++;
    }

    static void TestLevels(Runtime rt)
    {
        rt.Levels.Register("with-save", b =>
        {
            // The reader is created ahead of the managers, so a fill that depended on creation
            // order would leave it with missing values.
            b.Create("reader").AddComponent<StartReader>();
            var m = b.Create("managers");
            m.AddComponent(new GrimholdManager { GameKeyVersion = "k2" });
            m.AddComponent<PlayerSave>();
        });
        rt.Levels.Register("without-save", b => b.Create("managers").AddComponent<GrimholdManager>());
        rt.Levels.Register("arena", b =>
        {
            var m = b.Create("managers");
            m.AddComponent<GrimholdManager>();
            m.AddComponent<RecordingSpawns>();
            m.AddComponent<RecordingSceneSave>();
        });
    }

    [Fact]
    public void Fill_runs_before_starts_and_overwrites_every_entry_per_level()
    {
        using var rt = GameWorld.Booted(extraLevels: TestLevels);
        // Taken from the level the world booted into, to be compared after two level changes.
        var gm = rt.In(() => Grimhold.gameManager);
        rt.In(() => Level.Load("with-save"));
        rt.Step(GameWorld.Frame);
        var reader = rt.In(() => SceneObject.FindFirst<StartReader>())!;
        Assert.Same(gm, reader.Seen); // the persistent manager object survived and was found again
        Assert.Equal("k2", reader.Key);
        Assert.NotNull(rt.In(() => Grimhold.playerSave));

        rt.In(() => Level.Load("without-save"));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            // This level has no PlayerSave, so the entry filled by the level before must be
            // cleared, not kept.
            Assert.Null(Grimhold.playerSave);
            Assert.Null(Grimhold.styleManager);
            Assert.Same(gm, Grimhold.gameManager);
            // The key falls back to the default as well, since this GrimholdManager sets none.
            Assert.Equal("first_build", Grimhold.GameKeyVersion);
        });
    }

    /// <summary>
    /// The registry's component entries, found by reflection; other public static properties, such
    /// as the GameKeyVersion string, are filtered out by type.
    /// </summary>
    static IEnumerable<PropertyInfo> Entries() =>
        typeof(Grimhold).GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => typeof(Component).IsAssignableFrom(p.PropertyType));

    [Fact]
    public void Every_entry_has_one_row_that_fills_it_with_the_levels_own_component()
    {
        var entryTypes = Entries().Select(p => p.PropertyType).ToList();
        var rowTypes = Grimhold.Rows.Select(r => r.Type).ToList();
        Assert.Equal(rowTypes.Count, rowTypes.Distinct().Count());
        // Both lists are sorted by type name, so row order is free, but an entry without a row or
        // a row without an entry fails.
        Assert.Equal(entryTypes.OrderBy(t => t.Name), rowTypes.OrderBy(t => t.Name));

        using var rt = new Runtime(new RuntimeOptions());
        // Filled while the level is built, and keyed by property name so that each entry can be
        // compared with the very component made for it.
        var placed = new Dictionary<string, Component>();
        rt.Levels.Register("all", b =>
        {
            // one object each: the game manager's object is kept on load, the others go with the level
            foreach (var p in Entries()) placed[p.Name] = b.Create(p.Name).AddComponent((Component)Activator.CreateInstance(p.PropertyType)!);
            b.Create("boot").AddComponent<GrimholdManager>();
        });
        rt.Levels.Register("bare", b => b.Create("boot").AddComponent<GrimholdManager>());
        rt.LoadLevelNow("all");
        rt.In(() =>
        {
            foreach (var p in Entries()) Assert.Same(placed[p.Name], p.GetValue(null));
        });
        rt.LoadLevelNow("bare");
        rt.In(() =>
        {
            // In the bare level an entry is either the kept object's component or null; a
            // component left over from the unloaded level would fail here.
            foreach (var p in Entries())
                Assert.Same(placed[p.Name].gameObject.KeepsOnLoad ? placed[p.Name] : null, p.GetValue(null));
        });
    }

    [Fact]
    public void Runtimes_in_one_process_keep_their_own_registry()
    {
        using var a = GameWorld.Booted(1);
        using var b = GameWorld.Booted(2);
        Assert.NotSame(a.In(() => Grimhold.gameManager), b.In(() => Grimhold.gameManager));
        // The key is changed in one runtime and read in the other, to show that strings are kept
        // apart as well as components.
        a.In(() => Grimhold.GameKeyVersion = "other");
        Assert.Equal("first_build", b.In(() => Grimhold.GameKeyVersion));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Level_loaded_handler_spawns_unless_manual_and_still_restores_and_stores(bool manualSpawn, int expectedSpawns)
    {
        using var rt = GameWorld.Booted(extraLevels: TestLevels);
        rt.In(() =>
        {
            var gm = Grimhold.gameManager!;
            // CreateGame comes first, then the start asks for the level, which is not built until
            // the Step below.
            gm.CreateGame("arena", false);
            gm.StartSinglePlayerGame("arena");
        });
        // set before the level-loaded handler, as a mode component's creation callback would
        var pm = (RecordingSpawns?)null;
        // Replaces the arena level of TestLevels before it is built, so that ManualSpawn is set
        // from the moment the component exists.
        rt.Levels.Register("arena", b =>
        {
            var m = b.Create("managers");
            m.AddComponent<GrimholdManager>();
            pm = m.AddComponent(new RecordingSpawns { ManualSpawn = manualSpawn });
            m.AddComponent<RecordingSceneSave>();
        });
        rt.Step(GameWorld.Frame);
        // With ManualSpawn the count stays 0, while the two checks below expect the same restore
        // and stored level name in both rows.
        Assert.Equal(expectedSpawns, pm!.Requests);
        Assert.Equal(1, rt.In(() => ((RecordingSceneSave)Grimhold.sceneSave!).Loads));
        Assert.Equal("arena", rt.In(() => Store.GetString("StartScene")));
    }

    [Fact]
    public void A_level_loaded_while_not_playing_only_logs()
    {
        // No game is started in this test, so the loaded handler must neither request a spawn nor
        // store the level name.
        using var rt = GameWorld.Booted(extraLevels: TestLevels);
        rt.In(() => Level.Load("arena"));
        rt.Step(GameWorld.Frame);
        Assert.True(rt.Log.Contains("arena was loaded"));
        Assert.Equal(0, rt.In(() => ((RecordingSpawns)Grimhold.playerManager!).Requests));
        Assert.False(rt.In(() => Store.HasKey("StartScene")));
    }

    [Fact]
    public void Restart_resets_the_roster_to_the_host_row_and_the_spawn_switches()
    {
        using var rt = GameWorld.Booted(extraLevels: TestLevels);
        rt.In(() => Level.Load("arena"));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            var pm = Grimhold.playerManager!;
            // Each switch is set to the opposite of what the restart should leave, so one that was
            // not reset is seen.
            pm.ManualSpawn = pm.DisabledSpawn = true;
            pm.SavePlayer = false;
            var roster = Grimhold.playersManager!;
            // A second player, on a team of its own, that the restart has to remove from the
            // roster.
            roster.UpdatePlayerInfo("5", 3, 1, "Bo", "KITTY", "first_build", true);
            Grimhold.gameManager!.CreateGame("arena", true); // no server starts: none is hosting here
            // Row 0 is the host's and is the one row left; player 5 is gone.
            Assert.Equal(new[] { "0" }, roster.PlayerList.Select(p => p.ID));
            Assert.Contains("KITTY", roster.TeamList); // teams stay while the manager object lives
            Assert.Equal((false, false, true), (pm.ManualSpawn, pm.DisabledSpawn, pm.SavePlayer));
            Assert.False(Grimhold.gameManager.OfflineMode);
            Assert.False(Grimhold.gameServer!.isActive);
        });
    }
}
