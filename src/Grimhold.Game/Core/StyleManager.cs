using Grimhold.Engine;

namespace Grimhold.Game.Core;

/// <summary>The GUI skins of the level; skin 0 is the default of every immediate-mode screen.</summary>
public sealed class StyleManager : Behaviour
{
}
