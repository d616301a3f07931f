using Grimhold.Engine;

namespace Grimhold.Game.Core;

/// <summary>
/// Bootstrap of a level: fills the <see cref="Grimhold"/> registry when the level is created, before
/// any component starts, so start-up code anywhere may read it.
/// </summary>
public sealed class GrimholdManager : Behaviour
{
    public string GameKeyVersion = "first_build";

    public override void OnCreate() => Fill();

    /// <summary>Overwrites every entry with the level's single active component of its type, or none; the version key last.</summary>
    public void Fill()
    {
        foreach (var row in Grimhold.Rows) row.Fill();
        Grimhold.GameKeyVersion = GameKeyVersion;
    }
}
