/*
 * Follows a character from its last hit or fall to what it leaves behind: the death and kill
 * counts, the blanked save, the dropped backpack and the removed body. The scoring and backpack
 * tests start from Yard, which fills the roster and puts SaveLog in the place of the save store,
 * so that deletions can be read back. They then apply damage, step until the victim is destroyed,
 * and read the roster through Row. The fall test uses a plain offline yard with a ledge of its own
 * and walks the character over the edge.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Persistence;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

public class CharacterDeathTests
{
    /// <summary>Saving comes later; this store only notes which saves the death blanks.</summary>
    sealed class SaveLog : PlayerSave
    {
        public readonly List<(string User, string Key, string Name)> Deleted = new();
        public override void DeleteSave(string userID, string characterKey, string userName) => Deleted.Add((userID, characterKey, userName));
    }

    /// <summary>An offline yard whose roster holds the players "3" and "5" and the AI's empty ID, with a save log.</summary>
    static (Runtime Rt, SaveLog Saves) Yard()
    {
        // The roster rows must exist before anybody dies, since the tests read scores from them,
        // and the log has to be in Grimhold.playerSave by then to receive the deletions.
        var rt = Offline();
        var saves = In(rt, () =>
        {
            var roster = Grimhold.playersManager!;
            foreach (var id in new[] { "3", "5", "" }) roster.AddPlayer(id);
            var log = Grimhold.gameManager!.gameObject.AddComponent(new SaveLog());
            Grimhold.playerSave = log;
            return log;
        });
        return (rt, saves);
    }

    /// <summary>
    /// A missing row gives (-1, -1), so it cannot be mistaken for a player who has scored nothing.
    /// </summary>
    static (int Score, int Dead) Row(Runtime rt, string id) => In(rt, () => Grimhold.playersManager!.Find(id) is { } r ? (r.Score, r.Dead) : (-1, -1));

    static readonly string[] Ids = { "3", "5", "" };

    [Theory]
    [InlineData(PlayerTemplate, "5")]
    [InlineData(HumanTemplate, "5")]
    [InlineData(PlayerTemplate, "3")] // killed itself: nobody scores
    [InlineData(PlayerTemplate, "")]  // killed by a zombie: the empty ID is credited
    public void A_death_is_counted_the_kill_credited_to_the_last_attacker_and_the_save_blanked(string template, string killer)
    {
        var (rt, saves) = Yard();
        using var _ = rt;
        // Asked for as the base type, so that the same test takes both the player and the human
        // template.
        var victim = Spawn<CharacterSystem>(rt, template, new Vector3(-10f, 0f, 0f), "3");
        rt.Steps(3);

        // Two hits of 60: the first must leave the victim alive and its save untouched, the
        // second, 120 in all, kills it.
        In(rt, () => victim.ApplyDamage(60, Vec.Forward, killer, ""));
        rt.Steps(2);
        Assert.True(victim.isAlive);
        Assert.Empty(saves.Deleted);
        In(rt, () => victim.ApplyDamage(60, Vec.Forward, killer, ""));
        rt.RunUntil(() => victim.IsDestroyed, 10);

        int credited = killer == "3" ? 0 : 1;
        Assert.Equal(1, Row(rt, "3").Dead);
        // Summed over the whole roster, so that a death booked on a wrong row, or on two rows,
        // shows up as well.
        Assert.Equal(1, Ids.Sum(id => Row(rt, id).Dead));
        Assert.Equal(credited, Row(rt, killer).Score);
        Assert.Equal(credited, Ids.Sum(id => Row(rt, id).Score));
        // The whole list is compared: exactly one deletion, with the user, key and name that Spawn
        // derived from ID 3.
        Assert.Equal(new[] { ("user-3", "key-3", "name-3") }, saves.Deleted);
    }

    [Fact]
    public void The_droper_leaves_a_backpack_with_the_inventorys_catalogue_items_where_the_character_died()
    {
        var (rt, _) = Yard();
        using var __ = rt;
        var victim = Spawn<PlayerCharacter>(rt, PlayerTemplate, new Vector3(-10f, 0f, 4f), "3");
        var (rifle, ammo, stray) = In(rt, () =>
        {
            ItemData Item(string id) => new GameObject(id).AddComponent(new ItemData { ItemID = id });
            var catalogue = Grimhold.itemManager!;
            var r = Item("GH0");
            var a = Item("GH1");
            catalogue.ItemsList.AddRange(new[] { r, a });
            // The template's droper has no backpack set, so this victim gets one before it dies.
            victim.GetComponent<CharacterItemDroper>()!.Backpack = rt.Templates.Get(BackpackTemplate);
            return (r, a, Item("GH9")); // not in the catalogue
        });
        // The stray item sits between the two catalogue items, so leaving it out must neither end
        // the copying nor disturb the order. The ammo sets no NumTag and is expected to arrive
        // with -1.
        victim.inventory!.Items.AddRange(new[]
        {
            new ItemCollector { Item = rifle, Num = 1, NumTag = 12 },
            new ItemCollector { Item = stray, Num = 4 },
            new ItemCollector { Item = ammo, Num = 30 },
        });
        // Lets the body settle first, so that the position noted next is still the one it dies at.
        rt.Steps(30);
        var diedAt = victim.transform.Position;

        In(rt, () => victim.ApplyDamage(500, Vec.Forward, "5", ""));
        rt.RunUntil(() => victim.IsDestroyed, 10);

        // Single fails on no backpack and on two, so this also proves that one death drops just
        // one.
        var bag = In(rt, () => SceneObject.FindAll<ItemBackpack>().Single());
        Assert.InRange(Vector3.Distance(diedAt, bag.transform.Position), 0f, 1e-3f);
        Assert.Equal(Quaternion.Identity, bag.transform.Rotation);
        Assert.Equal(new[] { ("GH0", 1, 12, true), ("GH1", 30, -1, true) },
            bag.Items.Select(s => (s.Item!.ItemID, s.Num, s.NumTag, s.Active)));
        Assert.Same(rifle, bag.Items[0].Item); // slots point at the catalogue's own entries
    }

    [Fact]
    public void Animals_keep_no_score_and_a_character_without_a_droper_leaves_nothing()
    {
        var (rt, saves) = Yard();
        using var _ = rt;
        var animal = In(rt, () => Network.Instantiate(AnimalTemplate, new Vector3(12f, 0.05f, 0f), Quaternion.Identity, 0)!.GetComponent<AnimalCharacter>()!);
        rt.Steps(3);
        In(rt, () => animal.ApplyDamage(500, Vec.Forward, "5", ""));
        rt.RunUntil(() => animal.IsDestroyed, 10);
        // Player 5 struck the last blow, yet its row stays at zero; (0, 0) also proves that the
        // row is there.
        Assert.Equal((0, 0), Row(rt, "5"));
        Assert.Empty(saves.Deleted);
        Assert.Empty(In(rt, () => SceneObject.FindAll<ItemBackpack>()));
    }

    /// <summary>
    /// The tower's 40 units are enough for each kind of character to reach its top fall speed; 6
    /// units are not.
    /// </summary>
    public static TheoryData<string, float, bool> Drops => new()
    {
        { PlayerTemplate, TowerHeight, true },
        { HumanTemplate, TowerHeight, true },
        { AnimalTemplate, TowerHeight, true },
        { PlayerTemplate, 6f, false },  // a long drop that never reaches the top fall speed
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_fall_that_reaches_the_top_fall_speed_kills_on_landing_offline_and_a_short_one_does_not(string template, float height, bool dies)
    {
        using var rt = Offline();
        // on the tower's edge, or on a ledge of the given height beside it
        var ledge = In(rt, () =>
        {
            var go = new GameObject("Ledge") { Tag = "scene" };
            // Centred at half its height, so its base is on the floor at 0 and its top is exactly
            // at the given height.
            go.Transform.Position = new Vector3(-30f, height / 2f, 30f);
            go.AddComponent(new BoxCollider { Size = new Vector3(4f, height, 4f) });
            rt.Scene.Add(go);
            return go;
        });
        // The ledge ends at z = 32, so the character starts 0.4 units from the edge and soon walks
        // off it.
        var c = Spawn<CharacterSystem>(rt, template, new Vector3(-30f, height, 31.6f), "3", team: "PUPPY");
        rt.Steps(60);
        Assert.True(c.Motor!.IsGrounded(), "stands on the ledge first");
        float lowest = 0f, lastHeight = height;
        // Speed and height are sampled before each step, so they still hold the last values from
        // before the landing when that step destroys the character. The limit of 400 frames is 8
        // seconds.
        for (int i = 0; i < 400 && !c.IsDestroyed; i++)
        {
            if (c.Motor.OjectVelocity.Y < lowest) lowest = c.Motor.OjectVelocity.Y;
            lastHeight = c.transform.Position.Y;
            In(rt, () => c.MoveTo(Vec.Forward));
            rt.Steps(1);
        }
        Assert.True(c.transform.Position.Y < 1f || c.IsDestroyed, "walked off the edge");
        Assert.Equal(dies, c.IsDestroyed);
        Assert.True(lastHeight < 0.5f, $"died in the air at {lastHeight}"); // on landing, not on the way down
        // Dying requires having reached the top fall speed, to one decimal; the survivor must have
        // stayed at least 1 unit per second below it.
        if (dies) Assert.Equal(-c.Motor.maxFallSpeed, lowest, 1);
        else Assert.True(c.isAlive && lowest > -c.Motor.maxFallSpeed + 1f, $"fell at {lowest}");
        GC.KeepAlive(ledge);
    }
}
