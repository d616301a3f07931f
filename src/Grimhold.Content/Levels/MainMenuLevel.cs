using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Levels;

/// <summary>The menu level: home of the persistent manager object, and where every game ends.</summary>
public static class MainMenuLevel
{
    public const string Name = "mainmenu";

    public static void Build(LevelBuilder b)
    {
        LevelKit.AddGameFlowManagers(b);
        LevelKit.AddLevelManagers(b, playable: false);
        LevelLook.Sky(b, new Color(0.09f, 0.08f, 0.1f), new Color(0.2f, 0.12f, 0.1f), Color.Black, 0f, new Color(0.3f, 0.3f, 0.3f));
        b.Create("Title").AddComponent<TitleScreen>();
    }
}
