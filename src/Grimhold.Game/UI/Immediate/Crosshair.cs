using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The crosshair in the middle of the screen while the pointer aims; the zoomed form while the
/// first-person controller zooms. Holding a blade or bare hands, it takes <see cref="ReachColor"/>
/// while a blow would land: a trunk a step too far looks as near as one in reach, and a swing that
/// meets nothing says nothing.
/// </summary>
public class Crosshair : Behaviour
{
    FPSController? fpsController;
    public Texture? CrosshairImg;
    public Texture? CrosshairZoomImg;
    public Color ReachColor = new(1f, 0.6f, 0.15f);

    /// <summary>Whether the held blade's blow would land now (worked out each frame for the player at this screen).</summary>
    public bool InReach { get; private set; }

    public override void OnStart()
    {
        fpsController = transform.Root.GetComponent<FPSController>() ?? GetComponent<FPSController>();
    }

    /// <summary>The texture this pass draws: the zoomed one while zooming.</summary>
    public Texture? Current => fpsController != null && fpsController.zooming ? CrosshairZoomImg : CrosshairImg;

    public override void OnFrame()
    {
        InReach = false;
        var character = fpsController?.character;
        if (!MouseLock.MouseLocked || character == null) return;
        if (!Net.PeerRole.IsOffline && !FPSController.IsLocalPlayers(character)) return;
        if (character.inventory?.FPSEquipment is FPSWeaponEquipment { InfinityAmmo: true } blade && !blade.IsDestroyed) InReach = blade.InReach();
    }

    public override void OnGui()
    {
        // only the player at this screen aims through it
        if (!Net.PeerRole.IsOffline && fpsController != null && !FPSController.IsLocalPlayers(fpsController.character)) return;
        // a free pointer is for a menu or a window: no aim to show over them
        if (!MouseLock.MouseLocked) return;
        var tex = Current;
        if (tex == null) return;
        int w = tex.Width, h = tex.Height;
        var tint = GUI.color;
        if (InReach) GUI.color = ReachColor;
        GUI.DrawTexture(new Rect(Screen.Width / 2 - w / 2, Screen.Height / 2 - h / 2, w, h), tex);
        GUI.color = tint;
    }
}
