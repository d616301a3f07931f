using Grimhold.Engine;

namespace Grimhold.Content.Levels;

/// <summary>The menu level: home of the persistent manager object, and where every game ends.</summary>
public static class MainMenuLevel
{
    public const string Name = "mainmenu";

    public static void Build(LevelBuilder b)
    {
        LevelKit.AddGameFlowManagers(b);
        LevelKit.AddLevelManagers(b, playable: false);
        b.Create("Title").AddComponent<TitleScreen>();
    }
}
