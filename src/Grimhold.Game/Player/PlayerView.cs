using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Player;

/// <summary>
/// Shows the first-person rig and hides the third-person body on the local player's own
/// character, and the opposite on everybody else's copy. Applied every frame, so a character whose
/// ID arrives after its creation switches by itself.
/// </summary>
public class PlayerView : Behaviour
{
    /// <summary>The name of the rig's object, a direct child of the character.</summary>
    public const string RigName = "FPScamera";

    public FPSCamera? FPScamera;
    /// <summary>What the others see of the character; only what draws, so its hit parts stay live when hidden.</summary>
    public GameObject?[] PlayerObjects = Array.Empty<GameObject?>();
    [NotCopied] CharacterSystem? character;

    public override void OnCreate()
    {
        character = GetComponent<CharacterSystem>();
        var t = transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.Name != RigName) continue;
            if (child.gameObject.GetComponent<FPSCamera>() is { } rig) FPScamera = rig;
            break;
        }
    }

    public override void OnStart() => SetActive();

    public override void OnFrame() => SetActive();

    public void SetActive()
    {
        bool local = FPSController.IsLocalPlayers(character);
        if (local)
        {
            ShowBody(false);
            if (FPScamera != null && !FPScamera.IsDestroyed) FPScamera.gameObject.SetActive(true);
        }
        else
        {
            if (FPScamera != null && !FPScamera.IsDestroyed) FPScamera.gameObject.SetActive(false);
            ShowBody(true);
        }
    }

    void ShowBody(bool show)
    {
        foreach (var part in PlayerObjects)
            if (part != null && !part.IsDestroyed) part.SetActive(show);
    }

    /// <summary>Sets each direct child of <paramref name="trans"/>, then <paramref name="trans"/> itself, active when <paramref name="hide"/> is true.</summary>
    public void Hide(Transform? trans, bool hide)
    {
        if (trans == null) return;
        for (int i = 0; i < trans.ChildCount; i++) trans.GetChild(i).gameObject.SetActive(hide);
        trans.gameObject.SetActive(hide);
    }
}
