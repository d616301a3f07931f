/*
 * Checks that placed objects are written to the store per level and rebuilt from it. The main test
 * runs one runtime that places and saves three walls, disposes it, then starts a second on the
 * same data directory, so whatever comes back can only have come from disk. The other test writes
 * the stored strings by hand to see how broken entries are read. Saving and loading are called
 * explicitly, and the walls must be saved before the next level is loaded, since changing level
 * drops them.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;
using Grimhold.Game.World;
using Grimhold.Game.Tests.Items;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>Placed objects kept per level across restarts.</summary>
public class SceneSaveTests
{
    /// <summary>
    /// Both levels are registered in every runtime, so a restart on the same directory finds the
    /// same level names, which prefix the store keys. AutoSave is off, which leaves the moment of
    /// saving to the test.
    /// </summary>
    static Runtime Game(string dataDir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDir = dataDir, LogPrefix = "save" });
        ItemFixture.Install(rt);
        foreach (var level in new[] { "north", "south" })
            rt.Levels.Register(level, b =>
            {
                ItemFixture.BuildYard(b);
                b.Create("Save").AddComponent(new SceneSave { AutoSave = false });
            });
        return rt;
    }

    static SceneSave Save(Runtime rt) => In(rt, () => SceneObject.FindFirst<SceneSave>()!);
    /// <summary>
    /// Destroyed objects are filtered out so that the counts cover only walls that still stand.
    /// </summary>
    static List<ObjectPlacing> Placed(Runtime rt) => In(rt, () => SceneObject.FindAll<ObjectPlacing>().Where(p => !p.IsDestroyed).ToList());

    /// <summary>
    /// The uids are in ascending order, so a result sorted by ItemUID lines up with this array
    /// index by index. The fractions and the negative number make a culture-dependent decimal
    /// separator visible.
    /// </summary>
    static readonly (string Uid, Vector3 At, float Yaw)[] Built =
    {
        ("A-1-1", new Vector3(1.5f, 0f, 2.25f), 90f), ("B-2-2", new Vector3(-3.125f, 0.5f, 4f), 30f), ("C-3-3", new Vector3(0f, 0f, -7.75f), 0f),
    };

    [Fact]
    public void Placed_objects_survive_a_restart_in_their_own_level_only()
    {
        var dir = Directory.CreateTempSubdirectory("grimhold-scenesave-");
        var culture = CultureInfo.CurrentCulture;
        // a machine that writes decimals with a comma
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            string wall = "GH" + ItemFixture.Wall.ToString(CultureInfo.InvariantCulture);
            using (var rt = Game(dir.FullName))
            {
                rt.LoadLevelNow("north");
                In(rt, () => { foreach (var (uid, at, yaw) in Built) Grimhold.itemManager!.DirectPlacingObject(wall, uid, at, Quat.Euler(0f, yaw, 0f)); });
                rt.RunFrames(2, ItemFixture.Frame);
                Assert.Equal(3, Placed(rt).Count);
                In(rt, () => Save(rt).SaveObjectPlacing());
                // Every entry ends with its separator, the last one too, so three walls give three
                // commas.
                Assert.Equal(string.Concat(Enumerable.Repeat(wall + ",", 3)), rt.Store.GetString("north" + SceneSave.IdKey));
                // Written with the current German culture this would begin "1,5,0,2,25", where
                // decimals and separators can no longer be told apart.
                Assert.StartsWith("1.5,0,2.25|", rt.Store.GetString("north" + SceneSave.PositionKey));
                // the next level does not keep them, and saves none of them as its own
                rt.LoadLevelNow("south");
                rt.RunFrames(2, ItemFixture.Frame);
                Assert.Empty(Placed(rt));
                In(rt, () => Save(rt).SaveObjectPlacing());
                Assert.Equal("", rt.Store.GetString("south" + SceneSave.IdKey));
                Assert.Equal(wall + "," + wall + "," + wall + ",", rt.Store.GetString("north" + SceneSave.IdKey));
            }
            // The first runtime is disposed by now, so this one has nothing but the files in the
            // directory to work from.
            using (var rt = Game(dir.FullName))
            {
                rt.LoadLevelNow("south");
                In(rt, () => Save(rt).LevelLoaded());
                rt.RunFrames(2, ItemFixture.Frame);
                Assert.Empty(Placed(rt));
                rt.LoadLevelNow("north");
                In(rt, () => Save(rt).LevelLoaded());
                // loading again while they stand builds nothing twice
                In(rt, () => Save(rt).LoadObjectPlacing());
                // Restored tells what the latest load built, not a running total: LevelLoaded
                // built three walls, and the repeated load then sets it to 0.
                Assert.Equal(0, Save(rt).Restored);
                rt.RunFrames(2, ItemFixture.Frame);
                var back = Placed(rt).OrderBy(p => p.ItemUID).ToList();
                Assert.Equal(Built.Select(b => b.Uid), back.Select(p => p.ItemUID));
                for (int i = 0; i < Built.Length; i++)
                {
                    Assert.Equal(wall, back[i].ItemID);
                    Assert.Equal(Built[i].At, In(rt, () => back[i].transform.Position));
                    // A dot product near 1 means the same rotation, with room for the rounding of
                    // numbers that went through text.
                    Assert.True(Quaternion.Dot(Quat.Euler(0f, Built[i].Yaw, 0f), In(rt, () => back[i].transform.Rotation)) > 0.9999f);
                }
                // clearing forgets all four keys; a level set to start afresh builds nothing
                In(rt, () => Save(rt).ClearObjectPlacing());
                foreach (var key in new[] { SceneSave.IdKey, SceneSave.UidKey, SceneSave.PositionKey, SceneSave.RotationKey })
                    Assert.Equal("", rt.Store.GetString("north" + key));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            // A file still held open must not turn a finished test into a failure.
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_malformed_number_leaves_the_default_and_a_level_that_starts_afresh_builds_nothing()
    {
        using var rt = Make("save", content: ItemFixture.Content);
        rt.LoadLevelNow("item-yard");
        var save = In(rt, () => SceneObject.Instantiate(new GameObject("Save", typeof(SceneSave))).GetComponent<SceneSave>()!);
        string wall = "GH" + ItemFixture.Wall.ToString(CultureInfo.InvariantCulture);
        // The middle id is empty, so entry 1 is skipped. The other strings keep a place for it, so
        // U2 must take the third position and not the second.
        rt.Store.SetString("item-yard" + SceneSave.IdKey, wall + ",," + wall + ",");
        rt.Store.SetString("item-yard" + SceneSave.UidKey, "U1,,U2,");
        // Only the unreadable component falls back: "1,oops,3" becomes (1, 0, 3).
        rt.Store.SetString("item-yard" + SceneSave.PositionKey, "1,oops,3|2|4,5,6|");
        // "x,0,0,1" reads as 0,0,0,1, and "0,0" is too short for a rotation, so both walls end
        // with the identity.
        rt.Store.SetString("item-yard" + SceneSave.RotationKey, "x,0,0,1|0,0,0,1|0,0|");
        In(rt, () => { save.ClearEveryplay = true; save.LevelLoaded(); });
        Assert.Equal(0, save.Restored);
        // The same strings now build two walls, which also shows that the load with ClearEveryplay
        // set left the stored entries in place.
        In(rt, () => { save.ClearEveryplay = false; save.LevelLoaded(); });
        Assert.Equal(2, save.Restored);
        rt.RunFrames(2, ItemFixture.Frame);
        var placed = Placed(rt).OrderBy(p => p.ItemUID).ToList();
        Assert.Equal(new[] { "U1", "U2" }, placed.Select(p => p.ItemUID));
        Assert.Equal(new Vector3(1f, 0f, 3f), In(rt, () => placed[0].transform.Position));
        Assert.Equal(Quaternion.Identity, In(rt, () => placed[0].transform.Rotation));
        Assert.Equal(new Vector3(4f, 5f, 6f), In(rt, () => placed[1].transform.Position));
        Assert.Equal(Quaternion.Identity, In(rt, () => placed[1].transform.Rotation));
    }
}
