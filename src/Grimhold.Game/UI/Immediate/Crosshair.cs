using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.UI.Immediate;

/// <summary>The crosshair in the middle of the screen while the pointer aims; the zoomed form while the first-person controller zooms.</summary>
public class Crosshair : Behaviour
{
    FPSController? fpsController;
    public Texture? CrosshairImg;
    public Texture? CrosshairZoomImg;

    public override void OnStart()
    {
        fpsController = transform.Root.GetComponent<FPSController>() ?? GetComponent<FPSController>();
    }

    /// <summary>The texture this pass draws: the zoomed one while zooming.</summary>
    public Texture? Current => fpsController != null && fpsController.zooming ? CrosshairZoomImg : CrosshairImg;

    public override void OnGui()
    {
        // only the player at this screen aims through it
        if (!Net.PeerRole.IsOffline && fpsController != null && !FPSController.IsLocalPlayers(fpsController.character)) return;
        // a free pointer is for a menu or a window: no aim to show over them
        if (!MouseLock.MouseLocked) return;
        var tex = Current;
        if (tex == null) return;
        int w = tex.Width, h = tex.Height;
        GUI.DrawTexture(new Rect(Screen.Width / 2 - w / 2, Screen.Height / 2 - h / 2, w, h), tex);
    }
}
