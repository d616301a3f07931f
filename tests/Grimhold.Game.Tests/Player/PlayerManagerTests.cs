/*
 * Runs a real runtime offline and checks how the player manager spawns, saves, restores and
 * respawns the local character. Play boots to the menu, starts a level and steps one frame, and
 * the tests go on from the runtime it returns. State is read inside rt.In, while time moves only
 * when a test steps frames, so intervals such as the five seconds between saves are exact to a
 * frame. Deaths are caused with fall damage, and the respawn button is pressed through the fed
 * mouse input. Data crosses from one runtime to another only through a shared data directory.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Content;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Persistence;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Player;

/// <summary>The local player's character offline: spawned as the level loads, saved, restored, dead and back.</summary>
public class PlayerManagerTests
{
    /// <summary>
    /// Both go into the suffix of the save key, so SaveKey finds the entry only because Play starts
    /// the game with the same two values.
    /// </summary>
    const string Name = "Ann", Key = "K7";

    /// <summary>A runtime booted to the menu and playing <paramref name="level"/> offline as Ann, stepped once so the level has loaded.</summary>
    static Runtime Play(string level = "zombieland", string? dataDir = null)
    {
        // The fixed seed keeps the choice of spawn point repeatable. Two runtimes given the same
        // dataDir share their saves, which the restore test depends on.
        var rt = new Runtime(new RuntimeOptions { Seed = 1, DataDir = dataDir });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow(GrimholdContent.BootLevel);
        rt.RunFrames(2, GameWorld.Frame);
        rt.In(() =>
        {
            // The manager is dereferenced without a check, so the boot level has to be loaded
            // before this block runs. Name and key are set before the game starts because the
            // character is created with them.
            var gm = Grimhold.gameManager!;
            gm.UserName = Name;
            gm.CharacterKey = Key;
            gm.CreateGame(level, false);
            gm.StartSinglePlayerGame(level);
        });
        // The level loads inside this single step. Tests that read playingCharacter right after
        // Play therefore see what the load itself did.
        rt.Step(GameWorld.Frame);
        return rt;
    }

    static PlayerManager Manager(Runtime rt) => rt.In(() => Grimhold.playerManager!);
    static SpectreCamera Spectre(Runtime rt) => rt.In(() => SceneObject.FindFirst<SpectreCamera>()!);
    static string SaveKey(Runtime rt, string level) => rt.In(() => PlayerSave.Suffix(Grimhold.gameManager!.UserID, level, Key, Name));

    /// <summary>A first-person camera on the character, as its rig would carry.</summary>
    static void GiveCamera(Runtime rt, CharacterSystem c) => rt.In(() =>
    {
        var eyes = c.gameObject.AddChild("Eyes", new Vector3(0f, 1.6f, 0f));
        // The tag makes this camera a candidate for Camera.Main, and its place under the character
        // makes it count as one of the character's own.
        eyes.Tag = Camera.MainCameraTag;
        eyes.AddComponent<Camera>();
    });

    [Fact]
    public void A_living_character_without_a_camera_of_its_own_leaves_the_spectator_camera_drawing()
    {
        using var rt = Play();
        var c = Manager(rt).playingCharacter!;
        rt.RunFrames(3, GameWorld.Frame);
        rt.In(() =>
        {
            // Turns off just the cameras the character has now. The one GiveCamera adds later is
            // enabled, and that difference is what the second half of the test measures.
            foreach (var own in c.gameObject.GetComponentsInChildren<Camera>()) own.Enabled = false;
        });
        rt.RunFrames(2, GameWorld.Frame);
        // The character is alive here, so being alive is not enough to switch the spectator off:
        // an enabled camera on the character is needed too.
        Assert.True(Spectre(rt).IsActive);
        GiveCamera(rt, c);
        rt.RunFrames(2, GameWorld.Frame);
        Assert.False(Spectre(rt).IsActive);
    }

    static void RunUntilTime(Runtime rt, float time)
    {
        // The clock is checked before each step, so the run ends at most one frame past the asked
        // time. The cap of 2000 steps keeps a stopped clock from hanging the test; the method then
        // returns silently and the caller's asserts fail.
        for (int i = 0; i < 2000 && rt.In(() => Clock.Time) < time; i++) rt.Step(GameWorld.Frame);
    }

    [Theory]
    [InlineData("zombieland")]
    [InlineData("sandbox")]
    public void The_character_appears_on_the_ground_of_a_spawn_point_as_the_level_loads(string level)
    {
        using var rt = Play(level);
        // set by the load itself: no frame of the player manager has run since
        var c = Manager(rt).playingCharacter;
        Assert.NotNull(c);
        Assert.Equal(("0", Name, Key), (c!.ID, c.UserName, c.CharacterKey));
        Assert.True(rt.In(() => MouseLock.MouseLocked));
        rt.In(() =>
        {
            var p = c.transform.Position;
            // Single throws unless the level has exactly one terrain, so the height below cannot
            // be measured against the wrong one.
            var terrain = RenderWorld.Current!.Terrains.Single();
            Assert.Equal(terrain.GetHeight(p.X, p.Z) + 1f, p.Y, 2);
            // A spawner covers a box of its own scale around its position. With a scale of 10 the
            // character may stand up to 5 units away on X and on Z, plus a small allowance for
            // rounding.
            Assert.Contains(SceneObject.FindAll<PlayerSpawner>(), s =>
                MathF.Abs(p.X - s.transform.Position.X) <= s.transform.LocalScale.X / 2 + 1e-3f
                && MathF.Abs(p.Z - s.transform.Position.Z) <= s.transform.LocalScale.Z / 2 + 1e-3f);
        });
        // while it lives the body the spectator would follow is marked, and the spectator camera
        // gives way to the character's own
        rt.RunFrames(3, GameWorld.Frame);
        Assert.True(c.spectreThis);
        Assert.False(Spectre(rt).IsActive);
        Assert.Same(c.GetComponent<PlayerView>()!.FPScamera!.MainCamera, rt.In(() => Camera.Main));
        Assert.True(rt.Log.Contains($"Player 0 ({Name}) is in the world"));
        // More frames have run since the spawn, so a count of one shows that the announcement is
        // not repeated.
        Assert.Equal(1, rt.Log.Count("is in the world"));
    }

    [Fact]
    public void The_character_is_saved_every_five_seconds_and_restored_when_the_level_is_entered_again()
    {
        var dir = Directory.CreateTempSubdirectory("grimhold-spawn-");
        try
        {
            // Declared outside the first runtime's block because the second runtime is compared
            // with it after the first is gone.
            PlayerSaveData saved;
            string key;
            using (var rt = Play(dataDir: dir.FullName))
            {
                // The key contains the user id, which has to be read while this runtime is still
                // running.
                key = SaveKey(rt, "zombieland");
                var c = Manager(rt).playingCharacter!;
                // 4.9 and 5.1 enclose the first save from both sides: nothing may be stored before
                // five seconds, and something must be stored just after.
                RunUntilTime(rt, 4.9f);
                Assert.False(rt.In(() => Store.HasKey(PlayerSave.PositionPrefix + key)));
                RunUntilTime(rt, 5.1f);
                Assert.True(rt.In(() => Store.HasKey(PlayerSave.PositionPrefix + key)));
                // A save falls on a frame, slightly after the exact five seconds. The next window
                // is measured from this real time so that the offset does not add up.
                float first = Manager(rt).LastSaveTime;
                Assert.InRange(first, 5f, 5.1f);

                // changed after the first save: the next one, 5 s on, carries it
                rt.In(() =>
                {
                    c.HP = 57;
                    Assert.True(c.inventory!.AddItemByIndex(3, 2, -1));
                });
                RunUntilTime(rt, first + 4.9f);
                // Shows that a change alone writes nothing; the stored health stays as it was
                // until the timer comes round.
                Assert.NotEqual(57, rt.In(() => Grimhold.playerSave!.ReadData(key).Health));
                RunUntilTime(rt, first + 5.1f);
                Assert.InRange(Manager(rt).LastSaveTime, first + 5f, first + 5.1f);
                saved = rt.In(() => Grimhold.playerSave!.ReadData(key));
                Assert.Equal(57, saved.Health);
                Assert.Equal(rt.In(() => c.inventory!.GetItemDataText()), saved.ItemData);
                Assert.Equal(rt.In(() => PlayerSave.PositionText(c.transform.Position)), saved.Position);
            }

            // The first runtime has been disposed and this one shares only the directory with it,
            // so health, items and position can come from nowhere but the stored data.
            using (var again = Play(dataDir: dir.FullName))
            {
                var c = Manager(again).playingCharacter!;
                Assert.Equal(57, c.HP);
                Assert.Equal(saved.ItemData, again.In(() => c.inventory!.GetItemDataText()));
                // The position is stored as numbers separated by commas. Parsing with the
                // invariant culture keeps the test working on machines whose decimal sign is a
                // comma.
                var p = saved.Position.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                Assert.True(Vector3.Distance(new Vector3(p[0], p[1], p[2]), again.In(() => c.transform.Position)) < 1e-3f);
            }
        }
        finally
        {
            // Runs after both runtimes are disposed, and also when an assert fails, so no
            // temporary directory is left behind.
            dir.Delete(true);
        }
    }

    [Fact]
    public void Without_saving_the_timer_still_runs_but_nothing_is_written()
    {
        using var rt = Play();
        var pm = Manager(rt);
        pm.SavePlayer = false;
        RunUntilTime(rt, 10.2f);
        // The timer has come round twice, at about 5 s and 10 s. LastSaveTime therefore tells when
        // the timer last fired, not that anything was stored.
        Assert.InRange(pm.LastSaveTime, 10f, 10.2f);
        Assert.False(rt.In(() => Store.HasKey(PlayerSave.PositionPrefix + SaveKey(rt, "zombieland"))));
    }

    static void Click(Runtime rt, Vector2 at)
    {
        var feed = rt.GetModule<InputSystem>().Feed;
        feed.MoveMouseTo(at);
        // Press and release need a frame each. Released within the same step, the button might
        // never be seen as down.
        feed.SetMouseButton(MouseButton.Left, true);
        rt.Step(GameWorld.Frame);
        feed.SetMouseButton(MouseButton.Left, false);
        rt.Step(GameWorld.Frame);
    }

    /// <summary>
    /// Works out to x 540, y 360, 200 wide and 40 high, with its centre at (640, 380). It holds for
    /// a 1280 by 720 screen and has to follow the button if that moves.
    /// </summary>
    static readonly Rect RespawnButton = new(1280 / 2 - 100, 720 / 2, 200, 40);

    [Fact]
    public void After_a_death_the_spectator_follows_the_body_and_the_respawn_button_brings_a_character_back()
    {
        using var rt = Play();
        rt.RunFrames(3, GameWorld.Frame);
        var pm = Manager(rt);
        var dead = pm.playingCharacter!;
        rt.In(() => dead.ApplyDamage(CharacterSystem.FallDamage, Vec.Forward, "", ""));
        rt.RunFrames(3, GameWorld.Frame);

        // The local variable still refers to the destroyed character, while the manager has
        // already dropped its own reference.
        Assert.True(dead.IsDestroyed);
        Assert.Null(pm.playingCharacter);
        var spectator = Spectre(rt);
        Assert.True(spectator.IsActive);
        Assert.Same(rt.In(() => spectator.GetComponent<Camera>()), rt.In(() => Camera.Main));
        var body = spectator.LookAtObject;
        Assert.NotNull(body);
        var ragdoll = rt.In(() => body!.GetComponent<RagdollReplace>());
        // The body may or may not carry a ragdoll with a root. The expected target is chosen the
        // way the camera should choose it: the root if there is one, otherwise the body itself.
        var followed = ragdoll?.RootRagdoll ?? body!;
        Assert.Equal(ragdoll?.RootRagdoll != null, spectator.FollowsRagdoll);
        Assert.True(Vector3.Distance(rt.In(() => followed.Transform.Position) + spectator.PositionOffset, rt.In(() => spectator.transform.Position)) < 0.05f);

        var drawn = rt.GetModule<GuiSystem>().DrawList.FindText(PlayerManager.RespawnText);
        Assert.NotNull(drawn);
        // Confirms that the label really lies inside the assumed rectangle, so the click below
        // lands on the button and not beside it.
        Assert.True(RespawnButton.Contains(drawn!.Value.Rect.Center));
        Assert.False(rt.In(() => MouseLock.MouseLocked));

        Click(rt, RespawnButton.Center);
        var back = pm.playingCharacter;
        Assert.NotNull(back);
        Assert.NotSame(dead, back);
        Assert.True(back!.isAlive);
        Assert.True(rt.In(() => MouseLock.MouseLocked));
        rt.RunFrames(2, GameWorld.Frame);
        Assert.False(spectator.IsActive);
        Assert.Null(rt.GetModule<GuiSystem>().DrawList.FindText(PlayerManager.RespawnText));
        // A respawn must replace the old character. A second one with ID "0" would mean that the
        // dead one stayed in the scene.
        Assert.Single(rt.In(() => SceneObject.FindAll<CharacterSystem>().Where(c => c.ID == "0").ToList()));
    }

    [Theory]
    [InlineData(1, 1)]   // the KITTY base
    [InlineData(0, 0)]   // the PUPPY base
    [InlineData(9, -1)]  // no such spawn point: any of them
    [InlineData(-1, -1)]
    public void A_team_spawn_takes_the_team_and_the_asked_spawn_point_when_there_is_one(int asked, int expected)
    {
        using var rt = Play("training"); // the arena spawns nobody by itself
        var pm = Manager(rt);
        Assert.Null(pm.playingCharacter);
        rt.In(() => pm.RequestSpawnWithTeamSpawner("KITTY", asked));
        // Read without stepping a frame, so the request has to create the character and set this
        // reference before it returns.
        var c = pm.playingCharacter!;
        Assert.Equal("KITTY", c.Team);
        Assert.Equal("KITTY", rt.In(() => Grimhold.gameManager!.Team));
        var spawners = rt.In(() => SceneObject.FindAll<PlayerSpawner>());
        // The index is the spawner's place in the FindAll list, and the test relies on the asked
        // number counting in that same order. It is -1 when the character stands inside no
        // spawner's box.
        int at = spawners.FindIndex(s => MathF.Abs(c.transform.Position.X - s.transform.Position.X) <= s.transform.LocalScale.X / 2 + 1e-3f
            && MathF.Abs(c.transform.Position.Z - s.transform.Position.Z) <= s.transform.LocalScale.Z / 2 + 1e-3f);
        Assert.True(at >= 0, $"not at a spawn point: {c.transform.Position}");
        // For an asked index that does not exist, expected is -1 and standing at some spawn point
        // is enough. The distance check that follows makes sure the two bases cannot be mistaken
        // for each other.
        if (expected >= 0) Assert.Equal(expected, at);
        // the two team bases lie far apart
        Assert.True(Vector3.Distance(spawners[0].transform.Position, spawners[1].transform.Position) > 100f);
    }

    [Fact]
    public void With_spawning_disabled_a_death_shows_no_respawn_button()
    {
        using var rt = Play();
        var pm = Manager(rt);
        // Set before the death, so the manager already knows it when the character is lost.
        pm.DisabledSpawn = true;
        rt.In(() => pm.playingCharacter!.ApplyDamage(CharacterSystem.FallDamage, Vec.Forward, "", ""));
        rt.RunFrames(3, GameWorld.Frame);
        Assert.Null(pm.playingCharacter);
        Assert.True(Spectre(rt).IsActive);
        Assert.False(pm.RespawnShown);
        Assert.Null(rt.GetModule<GuiSystem>().DrawList.FindText(PlayerManager.RespawnText));
        // Clicks where the button would have been: neither a drawn button nor an undrawn one may
        // bring a character back.
        Click(rt, RespawnButton.Center);
        Assert.Null(pm.playingCharacter);
    }
}
