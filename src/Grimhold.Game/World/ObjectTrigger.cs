using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;

namespace Grimhold.Game.World;

/// <summary>
/// A world object a player uses by looking at it and pressing use: it shows its prompt while looked
/// at, remembers who used it last, and lets go of that user once they walk away.
/// </summary>
public class ObjectTrigger : Behaviour
{
    public string ActiveText = "Interactive";
    /// <summary>Looked at in the current physics step.</summary>
    [NotCopied] public bool ShowInfo;
    /// <summary>Distance beyond which the user counts as gone.</summary>
    public float DistanceLimit = 2f;
    /// <summary>Added to the user's position for the distance test, and to the object's for the prompt.</summary>
    public Vector3 Offset;
    [NotCopied] public CharacterSystem? characterTemp;

    /// <summary>How far from the object the host lets a player's feet be for a use it asks for: the use ray reaches from the eyes.</summary>
    public const float UseReach = ItemData.PickupReach;

    public override void OnFrame() => UpdateFunction();

    /// <summary>Ends the use once the user is farther than <see cref="DistanceLimit"/> (or gone).</summary>
    public void UpdateFunction()
    {
        if (characterTemp == null) return;
        if (characterTemp.IsDestroyed || !characterTemp.isAlive)
        {
            OnExit();
            return;
        }
        float d = Vector3.Distance(transform.Position, characterTemp.transform.Position + Offset);
        if (d > DistanceLimit) OnExit();
        else OnStay();
    }

    public virtual void OnStay()
    {
    }

    public virtual void OnExit()
    {
        characterTemp = null;
        ShowInfo = false;
    }

    public virtual void GetInfo() => ShowInfo = true;

    public virtual void Pickup(CharacterSystem? character) => characterTemp = character;

    // the prompt lasts only while the look-at message keeps coming
    public override void OnFixedStep() => ShowInfo = false;

    public override void OnGui()
    {
        if (!ShowInfo || Camera.Main is not { } camera) return;
        var p = camera.WorldToScreenPoint(transform.Position + Offset);
        if (p.Z <= 0f) return;
        GUI.skin.Label.Alignment = TextAnchor.MiddleCenter;
        GUI.Label(new Rect(p.X, Screen.Height - p.Y, 200, 60), ActiveText);
    }
}
