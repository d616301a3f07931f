using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Items;

/// <summary>An attachment point on a body where the third-person model of an equipped item hangs. No behaviour of its own.</summary>
public sealed class ItemSticker : Behaviour
{
    public EquipType equipType;
    /// <summary>Preferred among points of the same kind.</summary>
    public bool Primary;
    /// <summary>Catalogue position of the item hung here; -1 for empty.</summary>
    public int ItemIndex = -1;
    /// <summary>Euler degrees added to the point's own rotation when a model is hung.</summary>
    public Vector3 RotationOffset;
}
