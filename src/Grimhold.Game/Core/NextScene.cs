using Grimhold.Engine;

namespace Grimhold.Game.Core;

/// <summary>The first level of the application only passes on to the menu level.</summary>
public sealed class NextScene : Behaviour
{
    public string SceneName = "mainmenu";

    public override void OnStart() => Level.Load(SceneName);
}
