/*
 * Tests the in-game menu, the scoreboard key and the fade by feeding keys or calling the
 * components and then stepping the runtime. Pointer capture is read through MouseLock, which is
 * per runtime and so is reached inside rt.In. Level changes asked for by a disconnect show after
 * the next step.
 */
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Core;

public class MenuAndFadeTests
{
    /// <summary>
    /// The key is fed before the step, because the step is what lets the components see it.
    /// </summary>
    static void Tap(Runtime rt, Key key)
    {
        rt.GetModule<InputSystem>().Feed.TapKey(key);
        rt.Step(GameWorld.Frame);
    }

    [Fact]
    public void Escape_opens_the_menu_freeing_the_pointer_and_closes_it_capturing_again()
    {
        using var rt = GameWorld.Playing("sandbox");
        var menu = rt.In(() => SceneObject.FindFirst<GameMenu>())!;
        // Captured by hand first, so that opening the menu has something to release.
        rt.In(() => MouseLock.MouseLocked = true);
        Tap(rt, Key.Escape);
        Assert.True(menu.Toggle);
        Assert.False(rt.In(() => MouseLock.MouseLocked));
        rt.Step(GameWorld.Frame); // a held or idle frame changes nothing
        Assert.True(menu.Toggle);
        Tap(rt, Key.Escape);
        Assert.False(menu.Toggle);
        Assert.True(rt.In(() => MouseLock.MouseLocked));
    }

    [Fact]
    public void Disconnect_in_an_offline_game_goes_back_to_the_menu_level()
    {
        using var rt = GameWorld.Playing("sandbox");
        var menu = rt.In(() => SceneObject.FindFirst<GameMenu>())!;
        rt.In(() => menu.Disconnect());
        rt.Step(GameWorld.Frame);
        Assert.Equal("mainmenu", rt.LoadedLevelName);
        // The menu belongs to the level that was left and goes with it.
        Assert.True(menu.IsDestroyed);
        Assert.False(rt.In(() => MouseLock.MouseLocked));
    }

    [Fact]
    public void Disconnect_without_a_game_manager_only_frees_the_pointer()
    {
        // A plain Runtime with a GrimholdManager but no GameManager, unlike the worlds made by
        // GameWorld.
        using var rt = new Runtime(new RuntimeOptions());
        rt.Levels.Register("bare", b => b.Create("m").AddComponent<GrimholdManager>());
        rt.Levels.Register("other", b => b.Create("o"));
        rt.LoadLevelNow("bare");
        var canvas = rt.In(() => rt.Scene.Add(new GameObject("c")).AddComponent<GameMenuCanvas>());
        rt.In(() => MouseLock.MouseLocked = true);
        rt.In(() => canvas.Disconnect());
        // Two frames give a level change time to happen, so still being in bare shows that none
        // was asked for.
        rt.RunFrames(2);
        Assert.Equal("bare", rt.LoadedLevelName);
        Assert.False(rt.In(() => MouseLock.MouseLocked));
        rt.In(() => canvas.Resume());
        Assert.True(rt.In(() => MouseLock.MouseLocked));
    }

    [Fact]
    public void Tab_toggles_the_scoreboard_only_while_playing()
    {
        using var rt = GameWorld.Booted(extraLevels: r => r.Levels.Register("scores", b =>
        {
            var m = b.Create("m");
            m.AddComponent<GrimholdManager>();
            m.AddComponent<ScoreManager>();
        }));
        rt.In(() => Level.Load("scores"));
        rt.Step(GameWorld.Frame);
        var score = rt.In(() => Grimhold.scoreManager)!;
        Tap(rt, Key.Tab);
        Assert.False(score.Toggle); // not playing: the menu's Tab does nothing

        // The flag is set directly; no game needs to be started for Tab to work.
        rt.In(() => Grimhold.gameManager!.IsPlaying = true);
        Tap(rt, Key.Tab);
        Assert.True(score.Toggle);
        Tap(rt, Key.Tab);
        Assert.False(score.Toggle);
    }

    [Fact]
    public void Fade_loses_one_percent_of_the_remaining_opacity_per_frame_at_fifty_frames()
    {
        using var rt = new Runtime(new RuntimeOptions());
        var fade = rt.In(() => rt.Scene.Add(new GameObject("f")).AddComponent(new FadeComponent { Alpha = 1f }));
        rt.Step(0.02f); // starts: the target is the opacity it starts with
        Assert.Equal(1f, fade.Alpha);
        // The numbers fit a step of (target - alpha) x frame time x third argument. Here 0.02 x
        // 0.5 = 0.01, so 1 becomes 0.99 and then 0.99 x 0.99 = 0.9801.
        rt.In(() => fade.Fade(1f, 0f, 0.5f));
        rt.Step(0.02f);
        Assert.Equal(0.99f, fade.Alpha, 5);
        rt.Step(0.02f);
        Assert.Equal(0.9801f, fade.Alpha, 5);
        // The first argument is the opacity to start from. Without a third one Delay is 1, so the
        // first step goes from 0 to 1 x 0.02 = 0.02.
        rt.In(() => fade.Fade(0f, 1f));
        Assert.Equal(1f, fade.Delay);
        rt.Step(0.02f);
        Assert.Equal(0.02f, fade.Alpha, 5);
    }
}
