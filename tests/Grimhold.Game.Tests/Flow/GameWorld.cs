using Grimhold.Content;
using Grimhold.Engine;

namespace Grimhold.Game.Tests.Flow;

/// <summary>Runtimes with the game's content, booted and stepped by hand.</summary>
static class GameWorld
{
    public const float Frame = 1f / 60f;

    /// <summary>A runtime with every level registered, booted into the menu level.</summary>
    public static Runtime Booted(int seed = 1, Action<Runtime>? extraLevels = null)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        GrimholdContent.Install(rt);
        extraLevels?.Invoke(rt);
        rt.LoadLevelNow(GrimholdContent.BootLevel);
        rt.RunFrames(2, Frame);
        return rt;
    }

    /// <summary>A booted runtime playing <paramref name="level"/> offline, stepped once so the level is loaded.</summary>
    public static Runtime Playing(string level)
    {
        var rt = Booted();
        rt.In(() =>
        {
            var gm = Grimhold.gameManager!;
            gm.CreateGame(level, false);
            gm.StartSinglePlayerGame(level);
        });
        rt.Step(Frame);
        return rt;
    }

    /// <summary>Runs code against the runtime (registry and facades read it).</summary>
    public static T In<T>(this Runtime rt, Func<T> f)
    {
        using var _ = rt.Enter();
        return f();
    }

    public static void In(this Runtime rt, Action a)
    {
        using var _ = rt.Enter();
        a();
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public static bool StepUntil(this Runtime rt, Func<bool> condition, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (rt.In(condition)) return true;
            rt.Step(Frame);
        }
        return rt.In(condition);
    }
}
