/*
 * Checks when and where a spawner makes zombies, and what the AI manager's tag cache remembers.
 * Spawner builds one in the offline yard, with its area set by the object's scale, its limit and
 * interval by the arguments, and its choices by a list of templates in which null stands for an
 * empty slot. The tests then step the runtime and read Spawned and Alive.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.AI;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.AI.AIFixture;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.AI;

public class EnemySpawnerTests
{
    static readonly Vector3 Area = new(-60f, 2f, 60f);

    static EnemySpawner Spawner(Runtime rt, Vector3 at, float size, int max, float every, params string?[] templates) => In(rt, () =>
    {
        var go = new GameObject("Spawner");
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(size, 1f, size);
        var s = go.AddComponent(new EnemySpawner
        {
            Objectman = templates.Select(t => t == null ? null : rt.Templates.Get(t)).ToList(),
            MaxObject = max,
            TimeSpawn = every,
        });
        rt.Scene.Add(go);
        return s;
    });

    [Fact]
    public void It_fills_up_to_its_maximum_only_while_a_player_is_near_and_again_after_one_dies()
    {
        using var rt = OfflineYard();
        var spawner = Spawner(rt, Area, 10f, 3, 0.5f, CharacterTemplates.Zombie);
        // The spawner sits 2 m up, so the -2 puts the player on the ground. At 30 m the player is
        // too far away to wake it; the later move to 4.5 m does.
        var player = PlayerAt(rt, Area + new Vector3(30f, -2f, 0f), hp: 100000);
        rt.Steps(100);
        Assert.Empty(spawner.Spawned);
        Assert.False(spawner.OnActive);

        In(rt, () => player.transform.Position = Area + new Vector3(0f, -2f, -4.5f));
        rt.RunUntil(() => spawner.Alive == 3, 200);
        // Three more seconds are six intervals of 0.5 s, enough to go past the limit if it did not
        // hold.
        rt.Steps(150);
        Assert.Equal(3, spawner.Spawned.Count);

        var victim = In(rt, () => spawner.Spawned[0].GetComponent<CharacterSystem>()!);
        In(rt, () => victim.ApplyDamage(1000, Vec.Forward, "0", ""));
        rt.RunUntil(() => victim.IsDestroyed, 5);
        // Alive == 3 alone could be met before the spawner has replaced the victim in its list, so
        // the wait also asks for the victim to be gone from it.
        rt.RunUntil(() => spawner.Alive == 3 && !spawner.Spawned.Contains(victim.gameObject), 100);
        Assert.Equal(3, spawner.Spawned.Count); // the dead one is forgotten, not kept and skipped

        In(rt, () => player.transform.Position = Area + new Vector3(30f, -2f, 0f));
        // ToList takes a snapshot, because the spawner drops dead zombies from its list while this
        // loop kills them.
        foreach (var z in spawner.Spawned.ToList()) In(rt, () => z.GetComponent<CharacterSystem>()!.ApplyDamage(1000, Vec.Forward, "0", ""));
        rt.Steps(100);
        // with nobody near it makes none, however few are left
        Assert.Empty(In(rt, () => rt.Scene.FindAll<AICharacterController>()));
    }

    [Fact]
    public void An_empty_slot_in_the_list_is_drawn_again_instead_of_stopping_the_spawner()
    {
        using var rt = OfflineYard();
        // Half of each list is empty. If both slots are equally likely, all eight spawners would
        // miss the empty one on their first draw just once in 256 runs, so the redraw is almost
        // sure to be tested.
        var spawners = Enumerable.Range(0, 8)
            .Select(i => Spawner(rt, Area + new Vector3(i * 4f, 0f, 0f), 3f, 1, 0.1f, null, CharacterTemplates.Zombie))
            .ToList();
        In(rt, () => spawners.ForEach(s => s.PlayerEnter = false));
        rt.RunUntil(() => spawners.All(s => s.Alive == 1), 100);
    }

    [Fact]
    public void Spawn_offsets_reach_both_sides_and_the_ground_is_found_from_above_the_spawner()
    {
        using var rt = OfflineYard();
        // a raised deck whose top is above the spawner: a search from the spawner's height misses it
        In(rt, () =>
        {
            var deck = new GameObject("Deck") { Tag = "scene" };
            deck.Transform.Position = new Vector3(Area.X, 1.5f, Area.Z);
            // The box is 3 m high and centred at 1.5, so its top is at 3 m while the spawner is at
            // 2 m, inside it. That is why the heights below must be close to 3.
            deck.AddComponent(new BoxCollider { Size = new Vector3(10f, 3f, 10f) });
            rt.Scene.Add(deck);
        });
        var spawner = Spawner(rt, Area, 3f, 40, 0f, CharacterTemplates.Zombie);
        In(rt, () => spawner.PlayerEnter = false);
        var offsets = new HashSet<(int X, int Z)>();
        var heights = new List<float>();
        // An interval of zero allows a spawn on each frame. The 60-frame cap ends the loop even if
        // the spawner stalls before reaching 40.
        for (int i = 0; i < 60 && spawner.Spawned.Count < 40; i++)
        {
            int before = spawner.Spawned.Count;
            rt.Steps(1);
            if (spawner.Spawned.Count == before) continue;
            // Read on the frame it appears, before the zombie can walk away from its spawn point.
            var p = spawner.Spawned[^1].Transform.Position;
            offsets.Add(((int)MathF.Round(p.X - Area.X), (int)MathF.Round(p.Z - Area.Z)));
            heights.Add(p.Y);
        }
        // Rounded to whole metres, a 3 m area must give -1, 0 and 1. A random range that left out
        // its upper end would never reach 1.
        Assert.Equal(new[] { -1, 0, 1 }, offsets.Select(o => o.X).Distinct().Order());
        Assert.Equal(new[] { -1, 0, 1 }, offsets.Select(o => o.Z).Distinct().Order());
        Assert.All(heights, y => Assert.InRange(y, 2.95f, 3.05f));
    }

    [Fact]
    public void The_tag_cache_keeps_the_last_list_of_a_tag_nothing_carries_now()
    {
        using var rt = OfflineYard();
        var manager = In(rt, () =>
        {
            var go = new GameObject("AI");
            var m = go.AddComponent<AIManager>();
            rt.Scene.Add(go);
            return m;
        });
        rt.Steps(1);
        var crate = In(rt, () =>
        {
            var go = new GameObject("Crate") { Tag = "Loot" };
            rt.Scene.Add(go);
            manager.Searching(new[] { "Loot", "Loot", "Nothing" });
            return go;
        });
        // The repeated "Loot" shares one entry, so three names make two.
        Assert.Equal(2, manager.TargetObject.Count);
        rt.Steps(10);
        Assert.Equal(new[] { crate }, manager.GetTargets("Loot"));
        // A tag that has never matched anything gives null rather than an empty list, so callers
        // must check for it.
        Assert.Null(manager.GetTargets("Nothing"));
        In(rt, () => SceneObject.Destroy(crate));
        rt.Steps(10);
        // The kept list still holds the destroyed crate, so whoever uses it has to expect objects
        // that are gone.
        Assert.Equal(new[] { crate }, manager.GetTargets("Loot"));
    }
}
