using Grimhold.Engine;
using Grimhold.Game.Core;

namespace Grimhold.Content.Levels;

/// <summary>The first level of the run: it only passes on to the menu level.</summary>
public static class BootLevel
{
    public const string Name = "boot";

    public static void Build(LevelBuilder b)
    {
        b.Create("Boot").AddComponent<NextScene>();
    }
}
