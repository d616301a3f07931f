using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.UI.Canvas;

/// <summary>A closable message panel: the pop-up service fills its text and shows it; its close button hides it.</summary>
public class PopUpInfo : Behaviour
{
    public TextLabel? ContentText;

    public void Close() => gameObject.SetActive(false);
}
