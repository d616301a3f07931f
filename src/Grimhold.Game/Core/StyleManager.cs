using Grimhold.Engine;
using Grimhold.Engine.Gui;

namespace Grimhold.Game.Core;

/// <summary>The GUI skins of the level; skin 0 is the default of every immediate-mode screen.</summary>
public sealed class StyleManager : Behaviour
{
    public GuiSkin[] Skins = Array.Empty<GuiSkin>();

    /// <summary>The skin at <paramref name="i"/> (a negative index means 0), or none past the end.</summary>
    public GuiSkin? GetSkin(int i)
    {
        if (i < 0) i = 0;
        return Skins != null && i < Skins.Length ? Skins[i] : null;
    }
}
