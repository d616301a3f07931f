/*
 * Tests the damage a car deals on impact and what happens to its passengers when it is destroyed.
 * The collision tests put a car on the yard floor, place a character in its path and use Roll to
 * hold the speed, so the result does not depend on the engine. The wreck test seats two players,
 * destroys the car with one large hit and follows the players until they stand on the ground. The
 * damage curve is checked on its own through DamageAt.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Vehicles;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Game.Tests.Character.FPSFixture;
using static Grimhold.Game.Tests.Vehicles.CarFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Vehicles;

/// <summary>What a car does to what it runs into, and what becomes of those in it when it is wrecked.</summary>
public class CarDamageTests
{
    /// <summary>Holds the car at a speed straight ahead until it has gone <paramref name="frames"/> frames.</summary>
    static void Roll(Runtime rt, Car car, float speed, int frames)
    {
        // A resting car would fail the half-speed test, so the first five frames set the velocity
        // regardless. The vertical part is kept, which leaves gravity and the suspension to act as
        // usual.
        for (int i = 0; i < frames; i++)
        {
            In(rt, () =>
            {
                var v = Body(car).Velocity;
                var f = car.transform.Forward;
                // only while nothing stopped it: a car that hit something is left to bounce
                if (Vector3.Dot(v, f) > speed * 0.5f || i < 5) Body(car).Velocity = f * speed + new Vector3(0f, v.Y, 0f);
            });
            rt.Steps(1);
        }
    }

    [Fact]
    public void A_bump_at_walking_pace_is_harmless_and_a_crash_at_speed_kills_a_zombie_for_the_driver()
    {
        var rt = Offline(GameCharacters);
        using var _ = rt;

        var slow = PutCar(rt, 10f, 40f);
        var dummy = DummyAtPoint(rt, new Vector3(10f, 0f, 44f));
        rt.Steps(2);
        Roll(rt, slow, 1.3f, 200);
        // Without this check the unharmed dummy below would prove nothing. At 0.02 s a step, 200
        // steps at 1.3 m/s cover 5.2 m, enough to bring the car from z 40 up against the dummy at
        // 44.
        Assert.True(slow.transform.Position.Z > 44f - 3f, $"the slow car never reached the dummy: {slow.transform.Position}");
        Assert.Equal(100, dummy.HP);

        var fast = PutCar(rt, -10f, 20f);
        var player = Spawned(rt, id: "0", at: new Vector3(-14f, 0f, 20f));
        In(rt, () => fast.Pickup(player));
        Assert.True(DriverOf(player).DrivingSeat!.IsDriver);
        var zombie = Spawn<HumanCharacter>(rt, CharacterTemplates.Zombie, new Vector3(-10f, 0f, 34f), id: "", team: "");
        rt.Steps(2);
        Roll(rt, fast, 14f, 80);
        Assert.True(zombie.IsDestroyed || !zombie.isAlive, $"the zombie lived with {zombie.HP} hit points at {zombie.transform.Position}; the car at {fast.transform.Position} {Body(fast).Velocity}");
        // The kill is credited to the player in the driving seat, not to the car.
        Assert.Equal(player.ID, zombie.LastHitByID);
        Assert.True(player.isAlive && DriverOf(player).DrivingSeat != null);
    }

    /// <summary>
    /// The rows fit 20 points for each m/s above 2.5: 7.5 gives 5 × 20 = 100 and 20 gives 17.5 × 20
    /// = 350. Below the threshold the result is 0 and not negative, and a speed that is not a
    /// number does no damage either.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.4f, 0)]    // walking pace
    [InlineData(2.5f, 0)]    // the threshold itself
    [InlineData(7.5f, 100)]  // 27 km/h: a character's whole health
    [InlineData(20f, 350)]
    [InlineData(float.NaN, 0)]
    public void Impact_damage_grows_with_speed_over_a_threshold(float speed, int damage)
    {
        var car = new Car();
        Assert.Equal(damage, car.DamageAt(speed));
    }

    [Fact]
    public void A_wrecked_car_puts_its_passengers_out_alive_before_it_goes()
    {
        var rt = Offline(GameCharacters);
        using var _ = rt;
        var car = PutCar(rt, 0f, 40f);
        var a = Spawned(rt, id: "0", at: new Vector3(-3f, 0f, 40f));
        var b = In(rt, () => Network.Instantiate(Ranger, new Vector3(3f, 0.05f, 40f), Quaternion.Identity, 0)!.GetComponent<PlayerCharacter>()!);
        rt.Steps(2);
        In(rt, () => { car.Pickup(a); car.Pickup(b); });
        Assert.Equal(2, car.Seats.Count(s => s.Active));
        // Taken before the hit, because the car is gone by the time the distances are measured.
        var wreckAt = car.transform.Position;

        In(rt, () => car.ApplyDamage(car.HPmax * 10, Vector3.Zero, "", ""));
        rt.Steps(5);
        Assert.True(car.IsDestroyed);
        foreach (var c in new[] { a, b })
        {
            Assert.False(c.IsDestroyed, "a passenger went with the car");
            Assert.True(c.isAlive);
            Assert.Null(c.transform.Parent);
            Assert.Null(DriverOf(c).DrivingSeat);
            Assert.True(c.controller!.Enabled);
            // Height is left out, since the passengers may still be falling. The lower bound shows
            // they were put beside the wreck and not in its middle.
            float d = Vector3.Distance(new Vector3(wreckAt.X, 0f, wreckAt.Z), new Vector3(c.transform.Position.X, 0f, c.transform.Position.Z));
            Assert.InRange(d, 0.9f, 3f);
        }
        rt.Steps(50);
        Assert.True(a.Motor!.IsGrounded() && b.Motor!.IsGrounded(), "the passengers did not come down on the ground");
    }
}
