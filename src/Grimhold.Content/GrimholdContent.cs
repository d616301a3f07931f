using Grimhold.Content.Levels;
using Grimhold.Engine;

namespace Grimhold.Content;

/// <summary>Registers every level and template of the game with a runtime.</summary>
public static class GrimholdContent
{
    public const string BootLevel = Levels.BootLevel.Name;

    /// <summary>The playable levels, in the order the menu offers them.</summary>
    public static readonly string[] PlayableLevels = { ZombielandLevel.Name, SandboxLevel.Name, TrainingLevel.Name };

    public static void Install(Runtime rt)
    {
        Characters.DamageTargets.Install(rt);
        Characters.CharacterBodies.Install(rt);
        Items.ItemCatalogue.Install(rt);
        Characters.CharacterTemplates.Install(rt);
        rt.Levels.Register(Levels.BootLevel.Name, Levels.BootLevel.Build);
        rt.Levels.Register(MainMenuLevel.Name, MainMenuLevel.Build);
        rt.Levels.Register(ZombielandLevel.Name, ZombielandLevel.Build);
        rt.Levels.Register(SandboxLevel.Name, SandboxLevel.Build);
        rt.Levels.Register(TrainingLevel.Name, TrainingLevel.Build);
        rt.Levels.Register(ItemsLevel.Name, ItemsLevel.Build);
    }
}
