/*
 * Walks the offline path of the game: boot into the menu, start a single player level, quit back
 * to the menu. The tests hold on to the manager object across level loads, because it must survive
 * the way into a level and be replaced by a fresh one on the way back. A load asked for inside
 * rt.In happens only when a frame is stepped, so the tests step the runtime before they look at
 * the new level.
 */
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.Tests.Flow;

public class OfflineFlowTests
{
    [Fact]
    public void Boot_reaches_the_menu_and_fills_the_registry_from_it()
    {
        using var rt = GameWorld.Booted();
        Assert.Equal("mainmenu", rt.LoadedLevelName);
        rt.In(() =>
        {
            var gm = Grimhold.gameManager;
            Assert.NotNull(gm);
            // The server, client and players managers are components of the game manager's object,
            // so they live and go together with it.
            Assert.Same(gm!.gameObject, Grimhold.gameServer!.gameObject);
            Assert.Same(gm.gameObject, Grimhold.gameClient!.gameObject);
            Assert.Same(gm.gameObject, Grimhold.playersManager!.gameObject);
            Assert.Equal(1, gm.GetComponent<NetworkView>()!.Group);
            Assert.Equal("first_build", Grimhold.GameKeyVersion);
            Assert.Equal("mainmenu", Store.GetString("landingpage"));
            Assert.Null(Grimhold.playerManager); // only playable levels spawn players
        });
    }

    [Fact]
    public void Offline_game_plays_a_level_and_quitting_returns_to_fresh_menu_managers()
    {
        using var rt = GameWorld.Booted();
        var (oldManager, oldObject) = rt.In(() =>
        {
            var gm = Grimhold.gameManager!;
            gm.UserName = "Ann";
            gm.Team = "";
            gm.CreateGame("zombieland", false);
            gm.StartSinglePlayerGame("zombieland");
            // the load happens after the frame; the start steps have all run already
            Assert.True(gm.IsPlaying);
            Assert.Equal("mainmenu", Level.Name);
            return (gm, gm.gameObject);
        });
        rt.Step(GameWorld.Frame);

        Assert.Equal("zombieland", rt.LoadedLevelName);
        Assert.True(rt.Log.Contains("Single player Load level zombieland"));
        Assert.True(rt.Log.Contains("zombieland was loaded"));
        rt.In(() =>
        {
            // The menu level is gone by now, but the manager object that came with it was carried
            // over, and the registry still points at the same instance.
            Assert.Same(oldManager, Grimhold.gameManager);
            Assert.False(oldObject.IsDestroyed);
            var row = Assert.Single(Grimhold.playersManager!.PlayerList);
            Assert.Equal(("0", "Ann", "", "first_build", true), (row.ID, row.Name, row.Team, row.GameKey, row.IsConnected));
            Assert.Equal("zombieland", Store.GetString("StartScene"));
            Assert.Equal("Ann", Store.GetString("user_name"));
            Assert.NotNull(Grimhold.playerManager);
            Assert.NotNull(Grimhold.scoreManager);
            Assert.Equal("0", Grimhold.gameManager!.PlayerID);
        });

        rt.In(() => Grimhold.gameManager!.QuitGame());
        // The quit also needs a frame: the menu is loaded and the old manager object destroyed
        // within this step.
        rt.Step(GameWorld.Frame);

        Assert.Equal("mainmenu", rt.LoadedLevelName);
        Assert.True(oldObject.IsDestroyed);
        rt.In(() =>
        {
            var fresh = Grimhold.gameManager;
            Assert.NotNull(fresh);
            Assert.NotSame(oldManager, fresh);
            Assert.True(fresh!.gameObject.IsLive);
            Assert.Same(fresh.gameObject, Grimhold.playersManager!.gameObject);
            Assert.Null(Grimhold.playerManager);
            // An old manager that outlived the quit would stand beside the menu's new one and make
            // this two.
            Assert.Single(rt.Scene.FindAll<GameManager>());
            Assert.Equal("Ann", fresh.UserName); // read back from the store when it started
        });
    }

    [Fact]
    public void Quitting_offline_in_the_menu_level_keeps_the_manager_object()
    {
        using var rt = GameWorld.Booted();
        var gm = rt.In(() => Grimhold.gameManager!);
        rt.In(() => gm.QuitGame());
        rt.RunFrames(2, GameWorld.Frame);
        Assert.False(gm.IsDestroyed);
        // A quit that loaded the menu again would make this 3 and replace the manager.
        Assert.Equal(2, rt.LevelLoadCount); // boot, then the menu once
        Assert.Same(gm, rt.In(() => Grimhold.gameManager));
    }

    [Fact]
    public void Quitting_clears_networked_objects_of_the_level_but_not_the_manager_object()
    {
        using var rt = GameWorld.Playing("sandbox");
        // The crate and the manager object both carry a NetworkView, so the clear has to tell them
        // apart and not just take whatever is networked.
        var crate = rt.In(() =>
        {
            var go = new GameObject("Crate");
            go.AddComponent<NetworkView>();
            return rt.Scene.Add(go);
        });
        rt.In(() => Grimhold.gameManager!.ClearNetworkGameObject());
        rt.Step(GameWorld.Frame);
        Assert.True(crate.IsDestroyed);
        Assert.True(rt.Log.Contains("Clear all object"));
        Assert.NotNull(rt.In(() => Grimhold.gameManager));
    }
}
