using Grimhold.Engine;

namespace Grimhold.Content;

/// <summary>Registers every level and template of the game with a runtime.</summary>
public static class GrimholdContent
{
    public const string BootLevel = "boot";

    public static void Install(Runtime rt)
    {
        rt.Levels.Register(BootLevel, b => b.Create("Boot").AddComponent<BootLoader>());
        rt.Levels.Register("mainmenu", b => b.Create("Title").AddComponent<TitleNote>());
    }

    sealed class BootLoader : Behaviour
    {
        public override void OnStart() => Level.Load("mainmenu");
    }

    sealed class TitleNote : Behaviour
    {
        public override void OnStart() => Log.Info("Grimhold");
    }
}
