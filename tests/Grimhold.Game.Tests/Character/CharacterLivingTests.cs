/*
 * Tests hunger, thirst and health over time, offline and between a host and its clients. The
 * Living content adds three templates to the yard: a player whose needs fall, one whose needs hold
 * still for exact sums, and a meal. Offline tests change the needs directly and step frames. In
 * the networked ones the host's copy is the authority: a client's request travels to the host, is
 * checked and applied there, and the new value comes back to the copies. Tests that compare exact
 * values first get past the first timed step, or finish before it.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

public class CharacterLivingTests
{
    /// <summary>
    /// StillPlayer is for tests that need exact values, LivingPlayer for those that watch the needs
    /// fall.
    /// </summary>
    const string LivingTemplate = "LivingPlayer", StillTemplate = "StillPlayer", MealTemplate = "TestMeal";
    /// <summary>
    /// Three different amounts, so that food, water and health mixed up with one another would be
    /// noticed.
    /// </summary>
    const int MealFood = 30, MealWater = 20, MealHealth = 5;
    /// <summary>
    /// Frames in one second: 1 / 0.02 = 50.
    /// </summary>
    const float SecondFrames = 1f / Frame;

    /// <summary>The yard with a player that has needs at the game's rates, one whose needs never fall by themselves, and a meal.</summary>
    static readonly RigContent Living = new()
    {
        Seed = 9,
        FrameTime = Frame,
        Level = Yard,
        Install = rt =>
        {
            // The yard level and the shared templates come from here; the lines below only add to
            // them.
            Install(rt);
            var living = Body<PlayerCharacter>(LivingTemplate, withDroper: false);
            living.AddComponent<CharacterLiving>();
            rt.Templates.Register(LivingTemplate, living);
            var still = Body<PlayerCharacter>(StillTemplate, withDroper: false);
            // With intervals of a million seconds no second step comes during a test, but the
            // first one, a second after the start, still does.
            still.AddComponent(new CharacterLiving { HungryInterval = 1e6f, ThirstInterval = 1e6f });
            rt.Templates.Register(StillTemplate, still);
            var meal = new GameObject(MealTemplate);
            meal.AddComponent<NetworkView>();
            meal.AddComponent(new ApplyFood { FoodPlus = MealFood, DrinkPlus = MealWater, HealthPlus = MealHealth });
            // Client-creatable, unlike the characters, because a client makes its own meal in the
            // networked test, whereas the host creates the characters.
            rt.Templates.RegisterClientCreatable(MealTemplate, meal);
        },
    };

    /// <summary>Runs past the first timed steps, which come 1 s after the start even where the needs fall no further.</summary>
    static void PastFirstSteps(NetRig rig) => rig.Run((int)(1.2f * SecondFrames));

    static CharacterLiving Needs(CharacterSystem c) => c.GetComponent<CharacterLiving>()!;

    /// <summary>The effect of a consumable made on <paramref name="rt"/>'s peer and given to its user, as using one does.</summary>
    static void Consume(Runtime rt, CharacterSystem user) => In(rt, () =>
    {
        var meal = Network.Instantiate(MealTemplate, user.transform.Position, Quaternion.Identity, 0)!;
        // The parent is what tells the meal who its user is. It is set in the same call that
        // creates the meal, before another frame can run.
        meal.Transform.SetParent(user.transform);
    });

    /// <summary>
    /// Searches below every root, since a used meal hangs under its character, and leaves out those
    /// already destroyed.
    /// </summary>
    static int MealsLeft(Runtime rt) => rt.Scene.Roots.Sum(r => r.GetComponentsInChildren<ApplyFood>().Count(f => !f.gameObject.IsDestroyed));

    // steps counted from the start: the first at 1 s, then one every interval
    static int StepsBy(float seconds, float interval) => seconds < CharacterLiving.FirstStep ? 0 : 1 + (int)((seconds - CharacterLiving.FirstStep) / interval);

    [Fact]
    public void Offline_food_falls_every_15_seconds_and_water_every_10_from_one_second_after_start()
    {
        using var rt = Offline(Living);
        var c = Spawn<PlayerCharacter>(rt, LivingTemplate, Vector3.Zero, "0");
        var needs = Needs(c);
        float t = 0f;
        // Each moment is half a second away from a step, so a frame more or less cannot change the
        // count. At 45.5 s food has stepped at 1, 16 and 31 s and stands at 97; water has stepped
        // five times and stands at 95.
        foreach (float at in new[] { 0.5f, 1.5f, 10.5f, 11.5f, 16.5f, 31.5f, 45.5f })
        {
            // Only the time since the previous check is run. Rounding keeps a tiny float error
            // from costing a frame.
            rt.Steps((int)MathF.Round((at - t) * SecondFrames));
            t = at;
            Assert.Equal(100 - StepsBy(at, 15f), needs.Hungry);
            Assert.Equal(100 - StepsBy(at, 10f), needs.Water);
        }
        Assert.Equal(c.HPmax, c.HP); // nothing empty, nothing lost
    }

    [Theory]
    [InlineData(0, 50, 2)]  // hunger alone costs 1 a second offline
    [InlineData(50, 0, 4)]  // thirst alone costs 2
    [InlineData(0, 0, 6)]   // both
    public void Offline_an_empty_need_costs_health_every_second(int food, int water, int lostIn2Seconds)
    {
        using var rt = Offline(Living);
        var c = Spawn<PlayerCharacter>(rt, StillTemplate, Vector3.Zero, "0");
        var needs = Needs(c);
        In(rt, () => { needs.Hungry = food; needs.Water = water; });
        // Waits for the first loss in order to start in step with the damage timer. The 2.5
        // seconds that follow then hold exactly two more losses, with half a second to spare.
        rt.RunUntil(() => c.HP < c.HPmax);
        int after = c.HP;
        rt.Steps((int)(2.5f * SecondFrames));
        Assert.Equal(lostIn2Seconds, after - c.HP);
        Assert.Equal(c.ID, c.LastHitByID); // the character's own doing: nobody scores its death
    }

    [Fact]
    public void Needs_and_health_stay_within_their_bounds_offline()
    {
        using var rt = Offline(Living);
        var c = Spawn<PlayerCharacter>(rt, StillTemplate, Vector3.Zero, "0");
        var needs = Needs(c);
        In(rt, () =>
        {
            needs.Hungry = 95;
            // 95 + 10 would be 105 and stops at 100. The needs are held in bounds by the call
            // itself, as they are checked before any frame runs.
            needs.Eating(10);
            needs.Water = 3;
            // A negative amount is accepted in this direct offline call and stops at 0; sent by a
            // client, it is refused.
            needs.Drinking(-500);
            c.HP = 80;
            needs.Healing(100);
        });
        Assert.Equal(100, needs.Hungry);
        Assert.Equal(0, needs.Water);
        // Health is checked only after a frame, unlike the needs above.
        rt.Steps(1);
        Assert.Equal(100, c.HP);

        // a value put out of range by hand is pulled back within a frame
        In(rt, () => { needs.Hungry = 250; needs.Water = -7; });
        rt.Steps(1);
        Assert.Equal(needs.HungryMax, needs.Hungry);
        Assert.Equal(0, needs.Water);
    }

    [Fact]
    public void A_consumable_used_offline_feeds_its_user_once_and_goes()
    {
        using var rt = Offline(Living);
        var c = Spawn<PlayerCharacter>(rt, StillTemplate, Vector3.Zero, "0");
        var needs = Needs(c);
        In(rt, () => { needs.Hungry = 40; needs.Water = 40; c.HP = 50; });
        Consume(rt, c);
        // 30 frames are 0.6 s: time enough for the meal to act, yet short of the first timed step
        // at 1 s, which would spoil the exact sums.
        rt.Steps(30);
        Assert.Equal(40 + MealFood, needs.Hungry);
        Assert.Equal(40 + MealWater, needs.Water);
        Assert.Equal(50 + MealHealth, c.HP);
        Assert.Equal(0, MealsLeft(rt));
    }

    [Fact]
    public void A_consumable_with_no_user_feeds_nobody_and_goes()
    {
        using var rt = Offline(Living);
        var c = Spawn<PlayerCharacter>(rt, StillTemplate, Vector3.Zero, "0");
        var needs = Needs(c);
        // The meal is given no parent, so it finds nobody to feed even though a character stands
        // at the same spot.
        In(rt, () => { needs.Hungry = 40; Network.Instantiate(MealTemplate, Vector3.Zero, Quaternion.Identity, 0); });
        rt.Steps(30);
        Assert.Equal(40, needs.Hungry);
        Assert.Equal(0, MealsLeft(rt));
    }

    [Fact]
    public void The_host_lowers_the_needs_and_a_client_only_shows_what_the_host_sends()
    {
        using var rig = Rig(1, Living);
        // The host creates the character, and the ID makes it client A's.
        var onHost = Spawn<PlayerCharacter>(rig.Host, LivingTemplate, Vector3.Zero, PlayerOf(rig.A));
        var onA = CopyOn(rig, rig.A, onHost);
        var host = Needs(onHost);
        var a = Needs(onA);

        // the client's own drift is overwritten by the host's refresh
        In(rig.A, () => a.Hungry = 7);
        rig.Pump(() => a.Hungry == host.Hungry);

        // By 16.5 s food has stepped at 1 and 16 s, water at 1 and 11 s, so both stand near 98.
        // The frames spent pumping can add a step, hence the range down to 97.
        rig.Run((int)(16.5f * SecondFrames));
        rig.Pump(() => a.Hungry == host.Hungry && a.Water == host.Water);
        // the client ran its own timers too: had they counted, it would be two steps further down
        Assert.InRange(host.Hungry, 97, 98);
        Assert.InRange(host.Water, 97, 98);
        Assert.Equal(host.Hungry, a.Hungry);
        Assert.Equal(host.Water, a.Water);
    }

    [Fact]
    public void A_client_eating_asks_the_host_and_sees_its_food_rise_when_the_host_answers()
    {
        using var rig = Rig(1, Living);
        var onHost = Spawn<PlayerCharacter>(rig.Host, StillTemplate, Vector3.Zero, PlayerOf(rig.A));
        var onA = CopyOn(rig, rig.A, onHost);
        // The first timed step would otherwise take 1 from the values set below, and the waits for
        // exact numbers would fail.
        PastFirstSteps(rig);
        var host = Needs(onHost);
        var a = Needs(onA);
        In(rig.Host, () => { host.Hungry = 50; host.Water = 50; });
        rig.Pump(() => a.Hungry == 50 && a.Water == 50);

        In(rig.A, () => { a.Eating(10); a.Drinking(5); });
        // Nothing changes on the client at the moment of the call: it shows the new value only
        // after the host has applied it.
        Assert.Equal(50, a.Hungry);
        Assert.Equal(50, a.Water);
        rig.Pump(() => host.Hungry == 60 && host.Water == 55);
        rig.Pump(() => a.Hungry == 60 && a.Water == 55);
    }

    [Fact]
    public void Both_needs_empty_cost_4_health_a_second_on_the_host()
    {
        using var rig = Rig(1, Living);
        var onHost = Spawn<PlayerCharacter>(rig.Host, StillTemplate, Vector3.Zero, PlayerOf(rig.A));
        var host = Needs(onHost);
        In(rig.Host, () => { host.Hungry = 0; host.Water = 0; });
        rig.Pump(() => onHost.HP < onHost.HPmax);
        int after = onHost.HP;
        rig.Run((int)(2.5f * SecondFrames));
        // Two more losses of 4 each. The same window costs 6 offline, where both needs together
        // take 3 a second.
        Assert.Equal(8, after - onHost.HP);
    }

    [Fact]
    public void A_consumable_a_client_uses_feeds_its_character_once_on_the_host()
    {
        using var rig = Rig(2, Living);
        var onHost = Spawn<PlayerCharacter>(rig.Host, StillTemplate, Vector3.Zero, PlayerOf(rig.A));
        var onA = CopyOn(rig, rig.A, onHost);
        // The copy itself is not needed; the call waits until client B has the character, so that
        // all three peers take part.
        CopyOn(rig, rig.B, onHost);
        PastFirstSteps(rig);
        var host = Needs(onHost);
        var a = Needs(onA);
        // Low enough that one feeding stays below the top, so the exact sums can tell one from
        // several.
        In(rig.Host, () => { host.Hungry = 40; host.Water = 40; onHost.HP = 50; });
        rig.Pump(() => a.Hungry == 40 && a.Water == 40);

        Consume(rig.A, onA);
        rig.Pump(() => host.Hungry > 40 && host.Water > 40 && onHost.HP > 50);
        // The meal must vanish on every peer, including client B, which had no part in using it.
        rig.Pump(() => MealsLeft(rig.Host) == 0 && MealsLeft(rig.A) == 0 && MealsLeft(rig.B) == 0);
        // Another 1.2 seconds, so that a second feeding arriving late would still be caught.
        rig.Run(60);
        // one feeding: a copy that fed on every peer would have filled both to the top
        Assert.Equal(40 + MealFood, host.Hungry);
        Assert.Equal(40 + MealWater, host.Water);
        Assert.Equal(50 + MealHealth, onHost.HP);
        rig.Pump(() => a.Hungry == 40 + MealFood && a.Water == 40 + MealWater);
    }

    [Fact]
    public void Forged_feeding_and_updates_from_a_client_are_refused_on_the_host_and_not_passed_on()
    {
        using var rig = Rig(2, Living);
        var aOnHost = Spawn<PlayerCharacter>(rig.Host, StillTemplate, Vector3.Zero, PlayerOf(rig.A));
        var bOnHost = Spawn<PlayerCharacter>(rig.Host, StillTemplate, new Vector3(5f, 0f, 0f), PlayerOf(rig.B));
        var aOnA = CopyOn(rig, rig.A, aOnHost);
        var bOnA = CopyOn(rig, rig.A, bOnHost);
        var bOnB = CopyOn(rig, rig.B, bOnHost);
        PastFirstSteps(rig);
        var aNeeds = Needs(aOnHost);
        var bNeeds = Needs(bOnHost);
        // Starting from 50 leaves room both ways: an accepted -40 or +10 would show instead of
        // being hidden by a bound.
        In(rig.Host, () =>
        {
            aNeeds.Hungry = aNeeds.Water = bNeeds.Hungry = bNeeds.Water = 50;
            aOnHost.HP = bOnHost.HP = 50;
        });
        rig.Pump(() => Needs(bOnB).Hungry == 50 && Needs(aOnA).Hungry == 50);

        // A's own character is sent amounts such as -40 and 1000. B's character is sent a plain
        // 10, so there the ground for refusal is who sends it.
        var own = aOnA.networkViewer!;
        var other = bOnA.networkViewer!;
        (NetworkView View, string Method, int Num)[] refused =
        {
            (own, nameof(CharacterLiving.Eating), -40),
            (own, nameof(CharacterLiving.Drinking), 1000),
            (own, nameof(CharacterLiving.healthUpdate), -45),
            (own, nameof(CharacterLiving.Healing), int.MaxValue),
            (other, nameof(CharacterLiving.Eating), 10),
            (other, nameof(CharacterLiving.Drinking), 10),
            (other, nameof(CharacterLiving.healthUpdate), 10),
        };
        // Taken before sending, so that only the refusals caused below are counted.
        long before = In(rig.Host, () => Network.Stats.Refused);
        In(rig.A, () =>
        {
            foreach (var (view, method, num) in refused) view.RPC(method, RPCMode.Server, num);
            // These two are turned away by the network layer before they reach the component, so
            // they add to the network's count but not to Refusals.
            own.RPC(nameof(CharacterLiving.eatUpdate), RPCMode.Server, 1);
            own.RPC(nameof(CharacterLiving.drinkUpdate), RPCMode.Server, 1);
        });
        rig.Pump(() => In(rig.Host, () => Network.Stats.Refused) - before >= refused.Length && rig.Host.Log.Count("not permitted") >= 2);
        // Gives a wrongly forwarded update time to reach client B before its values are checked.
        rig.Run(30);

        // Seven refused by the component and two by the network layer make nine; the next check
        // finds only the seven.
        Assert.Equal(refused.Length + 2, In(rig.Host, () => Network.Stats.Refused) - before); // the two updates the engine refuses
        Assert.Equal(refused.Length, aNeeds.Refusals + bNeeds.Refusals);
        foreach (var (needs, c) in new[] { (aNeeds, (CharacterSystem)aOnHost), (bNeeds, bOnHost) })
        {
            Assert.Equal(50, needs.Hungry);
            Assert.Equal(50, needs.Water);
            Assert.Equal(50, c.HP);
        }
        // Client B's copy shows that the host did not pass the refused calls on to the others.
        Assert.Equal(50, Needs(bOnB).Hungry);
        Assert.Equal(50, Needs(bOnB).Water);
        Assert.True(rig.Host.Log.Contains("not this character's player"));
        Assert.True(rig.Host.Log.Contains("negative amount"));
    }
}
