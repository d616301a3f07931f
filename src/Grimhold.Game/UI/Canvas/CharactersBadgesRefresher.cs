using Grimhold.Engine;

namespace Grimhold.Game.UI.Canvas;

/// <summary>Reloads the canvas character list each time its panel shows.</summary>
public class CharactersBadgesRefresher : Behaviour
{
    public CharacterCreatorCanvas? characterCreator;

    public override void OnEnable()
    {
        if (characterCreator != null && !characterCreator.IsDestroyed) characterCreator.LoadCharacters();
    }
}
