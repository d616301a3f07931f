/*
 * Tests how CharacterManager picks a character preset and creates a character, and what it then
 * writes to GameManager. Menu builds a level with a GrimholdManager and, if asked, a FakeSave as
 * the save store. It then replaces the presets and gives the game manager known values, so that a
 * call that changes nothing can be told from one that does.
 */
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Persistence;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Core;

public class CharacterManagerTests
{
    /// <summary>
    /// Stands in for the save store: it notes each request as name#index and always succeeds with a
    /// fixed key.
    /// </summary>
    sealed class FakeSave : PlayerSave
    {
        public readonly List<string> Created = new();
        public override CreateResult CreateCharacter(CharacterSaveData character)
        {
            Created.Add(character.PlayerName + "#" + character.CharacterIndex);
            return new CreateResult { IsSuccess = true, CharacterKey = "AB-CD-EF" };
        }
    }

    /// <summary>
    /// The runtime is handed to the caller, who must dispose it. The presets are set after the
    /// step, because the manager is looked up once the level is in.
    /// </summary>
    static (Runtime rt, CharacterManager cm, GameManager gm) Menu(int presets, bool withSave)
    {
        var rt = GameWorld.Booted(extraLevels: r => r.Levels.Register("creator", b =>
        {
            var m = b.Create("m");
            m.AddComponent<GrimholdManager>();
            if (withSave) m.AddComponent<FakeSave>();
        }));
        rt.In(() => Level.Load("creator"));
        rt.Step(GameWorld.Frame);
        var (cm, gm) = rt.In(() => (Grimhold.characterManager!, Grimhold.gameManager!));
        cm.CharacterPresets = Enumerable.Range(0, presets).Select(_ => new CharacterPreset()).ToArray();
        gm.UserName = "before";
        gm.CharacterKey = "old";
        return (rt, cm, gm);
    }

    /// <summary>
    /// With three presets the valid indexes are 0 to 2, so 7 becomes 2, -4 becomes 0 and 1 stays.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 2, "Ann", "K1")]
    [InlineData(3, -4, 0, "Ann", "K1")]
    [InlineData(3, 1, 1, "Ann", "K1")]
    [InlineData(0, 7, 7, "before", "old")] // no presets: index copied, the game manager left alone
    public void SetCharacter_clamps_into_the_presets(int presets, int chosen, int expectedIndex, string expectedName, string expectedKey)
    {
        var (rt, cm, gm) = Menu(presets, withSave: false);
        using var _ = rt;
        rt.In(() => cm.SetupCharacter(new CharacterSaveData { PlayerName = "Ann", CharacterKey = "K1", CharacterIndex = chosen }));
        Assert.Equal(expectedIndex, cm.CharacterIndex);
        Assert.Equal((expectedName, expectedKey), (gm.UserName, gm.CharacterKey));
    }

    [Theory]
    [InlineData(true, "Zed", true)]
    [InlineData(true, "", false)]
    [InlineData(false, "Zed", false)]
    public void CreateCharacter_needs_a_name_and_a_save_store(bool withSave, string name, bool created)
    {
        var (rt, cm, gm) = Menu(2, withSave);
        using var _ = rt;
        bool result = rt.In(() =>
        {
            // The index chosen here is what CreateCharacter passes to the store, which is why the
            // record reads Zed#1.
            cm.SelectCreateCharacter(1);
            return cm.CreateCharacter(name);
        });
        Assert.Equal(created, result);
        // A refused creation, whether for an empty name or a missing store, must leave the name
        // and key as Menu set them.
        Assert.Equal(created ? ("Zed", "AB-CD-EF") : ("before", "old"), (gm.UserName, gm.CharacterKey));
        if (withSave && created)
            Assert.Equal(new[] { "Zed#1" }, ((FakeSave)rt.In(() => Grimhold.playerSave)!).Created);
    }
}
