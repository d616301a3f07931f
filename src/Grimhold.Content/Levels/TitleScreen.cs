using Grimhold.Engine;

namespace Grimhold.Content.Levels;

/// <summary>A plain title on the menu level until the main menu screen exists.</summary>
public sealed class TitleScreen : Behaviour
{
    public string Title = "Grimhold";

    public override void OnStart() => Log.Info(Title);
}
