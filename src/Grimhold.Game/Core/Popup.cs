using Grimhold.Engine;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Game.Core;

/// <summary>The one message box: shows a line of text until the player closes it.</summary>
public sealed class Popup : Behaviour
{
    public PopUpInfo? PopupObject;

    /// <summary>Shows the panel with <paramref name="text"/>; a second call before closing only replaces the text.</summary>
    public void ShowPopup(string text)
    {
        // headless hosts and tests have no screen: the message goes to the log too
        Log.Info("Popup: " + text);
        if (PopupObject == null || PopupObject.IsDestroyed) return;
        PopupObject.gameObject.SetActive(true);
        if (PopupObject.ContentText != null) PopupObject.ContentText.Text = text ?? "";
    }
}
