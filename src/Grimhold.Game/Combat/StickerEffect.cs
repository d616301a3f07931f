using Grimhold.Engine;

namespace Grimhold.Game.Combat;

/// <summary>Marks a model made to hang on an attachment point.</summary>
public class StickerEffect : Behaviour
{
}
