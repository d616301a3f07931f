using Grimhold.Engine;

namespace Grimhold.Game.UI.Canvas;

/// <summary>A closable message panel.</summary>
public class PopUpInfo : Behaviour
{
    public string ContentText = "";

    public void Close() => gameObject.SetActive(false);
}
