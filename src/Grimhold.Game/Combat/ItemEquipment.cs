using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;

namespace Grimhold.Game.Combat;

/// <summary>
/// The third-person model of a held or worn item, as the other players see it on the body.
/// <see cref="Action()"/> is its holder's attack as seen from outside; kinds of model override it.
/// </summary>
public class ItemEquipment : Behaviour
{
    public EquipType itemType;

    [NotCopied] int shownTo = -1;

    // a worn model is for the others: the local player sees its own held item in first person
    public override void OnFrame()
    {
        var holder = transform.Root.gameObject.GetComponent<Character.CharacterSystem>();
        int own = Character.FPSController.IsLocalPlayers(holder) ? 1 : 0;
        if (own == shownTo) return;
        shownTo = own;
        foreach (var r in GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true)) r.Enabled = own == 0;
    }

    public virtual void Action()
    {
    }

    /// <summary>A received ray attack of the holder; a model that draws nothing of the rays plays its plain action.</summary>
    public virtual void Action(Vector3 origin, IReadOnlyList<Vector3> directions) => Action();
}
