using Grimhold.Content;
using Grimhold.Engine;
using Grimhold.Engine.Ads;
using Grimhold.Game.Ads;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Ads;

/// <summary>Runtimes with the game's content and chosen advertising settings, and a provider that counts what it is asked.</summary>
static class AdFixture
{
    /// <summary>Booted into the menu level with the given runtime settings (house advertisements unless told otherwise).</summary>
    public static Runtime Booted(Dictionary<string, string>? settings = null, Action<string>? opened = null)
    {
        var s = settings ?? new Dictionary<string, string>();
        s.TryAdd(AdSettings.ProviderSetting, AdSettings.House);
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Settings = s, UrlOpener = opened });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow(GrimholdContent.BootLevel);
        rt.RunFrames(2, GameWorld.Frame);
        return rt;
    }

    public static void Play(Runtime rt, string level)
    {
        rt.In(() =>
        {
            var gm = Grimhold.gameManager!;
            gm.CreateGame(level, false);
            gm.StartSinglePlayerGame(level);
        });
        rt.Step(GameWorld.Frame);
    }

    public static void Quit(Runtime rt)
    {
        rt.In(() => Grimhold.gameManager!.QuitGame());
        rt.Step(GameWorld.Frame);
        rt.Step(GameWorld.Frame);
    }

    /// <summary>Steps <paramref name="seconds"/> of frames.</summary>
    public static void Run(Runtime rt, float seconds, float frame = GameWorld.Frame)
    {
        for (float t = 0; t < seconds; t += frame) rt.Step(frame);
    }

    /// <summary>Every kind ready, every show counted.</summary>
    public sealed class CountingAds : IAdProvider
    {
        public readonly List<AdKind> Shows = new();
        public void ConfirmKind(AdKind kind) { }
        public void Initialize(string appKey, AdKind kinds) { }
        public void SetAutoCache(AdKind kinds, bool on) { }
        public bool IsLoaded(AdKind kinds) => true;
        public bool Show(AdKind kinds)
        {
            Shows.Add(kinds);
            return true;
        }
        public bool IsShowing => false;
    }

    /// <summary>Puts a counting provider in place of the one the run started with.</summary>
    public static CountingAds Count(Runtime rt)
    {
        var ads = new CountingAds();
        rt.In(() => Advertising.Provider = ads);
        return ads;
    }
}
