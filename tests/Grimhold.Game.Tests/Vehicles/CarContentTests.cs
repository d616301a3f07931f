/*
 * Checks the car content in two parts: the cars placed in the playable levels and the sounds
 * generated for them. The level test boots a game, loads a level, lets it run so the cars drop and
 * settle, then inspects each car's wheels, posture, speed, seats and gears. The sound test needs
 * no running game: it reads the raw samples, estimates the pitch of each engine note by
 * autocorrelation and compares neighbours.
 */
using System.Numerics;
using Grimhold.Content.Vehicles;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Vehicles;

namespace Grimhold.Game.Tests.Vehicles;

/// <summary>The cars the levels carry: two kinds each, at rest on all four wheels, ready to drive.</summary>
public class CarContentTests
{
    [Theory]
    [InlineData("zombieland")]
    [InlineData("sandbox")]
    public void Each_playable_level_has_a_small_car_and_a_pickup_standing_on_their_wheels(string level)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.RunFrames(300, GameWorld.Frame);
        rt.In(() =>
        {
            var cars = SceneObject.FindAll<Car>();
            // Sorting by name length makes the comparison independent of the order in which the
            // scene returns the cars; it relies on the hatchback having the shorter name.
            Assert.Equal(new[] { CarKinds.Hatchback.Name, CarKinds.PickupTruck.Name }, cars.Select(c => c.VehicleName).OrderBy(n => n.Length).ToArray());
            foreach (var car in cars)
            {
                var control = car.car!;
                Assert.All(new[] { control.Wheel_FL, control.Wheel_FR, control.Wheel_RL, control.Wheel_RR }, w => Assert.True(w!.IsGrounded, $"{car.VehicleName}: {w.gameObject.Name} in the air"));
                // An up vector with Y above 0.95 allows a lean of about 18 degrees.
                Assert.True(car.transform.Up.Y > 0.95f, $"{car.VehicleName} tilted: {car.transform.Up}");
                Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.2f, $"{car.VehicleName} rolls away at {car.GetComponent<Rigidbody>()!.Velocity} from {car.transform.Position} brakes {control.Wheel_FL!.BrakeTorque} {control.Wheel_RL!.BrakeTorque} rpm {control.Wheel_RL!.Rpm} up {car.transform.Up}");
                Assert.Single(car.Seats, s => s.IsDriver);
                Assert.True(car.Seats.Count >= 2);
                Assert.Equal(car.Seats.Count, car.Seats.Select(s => s.SeatID).Distinct().Count());
                Assert.Equal(4, car.GetComponentsInChildren<WheelAlignment>().Count);
                Assert.NotEmpty(control.GearRatio);
            }
        });
    }

    [Fact]
    public void The_engine_notes_rise_in_pitch_and_loop_without_a_click()
    {
        var notes = CarSounds.Engine;
        Assert.Equal(CarSounds.EngineSteps, notes.Length);
        // the fundamental: the lag (20 to 110 Hz) at which the note best matches itself
        float Pitch(AudioClip c)
        {
            var s = c.Samples;
            int best = 0;
            double bestSum = double.MinValue;
            // At 22050 samples a second, for example, the lags run from 200 to 1102. Stopping
            // below half the clip keeps at least half of the samples in every comparison.
            for (int lag = c.SampleRate / 110; lag <= c.SampleRate / 20 && lag < s.Length / 2; lag++)
            {
                double sum = 0;
                for (int i = 0; i + lag < s.Length; i++) sum += s[i] * s[i + lag];
                // Dividing by the number of overlapping samples gives a mean, so long lags are not
                // marked down for having fewer products to add.
                sum /= s.Length - lag;
                if (sum > bestSum) { bestSum = sum; best = lag; }
            }
            // the shortest lag nearly as good: a note matches itself at two periods as well as at one
            for (int lag = c.SampleRate / 110; lag < best; lag++)
            {
                double sum = 0;
                for (int i = 0; i + lag < s.Length; i++) sum += s[i] * s[i + lag];
                // The first lag that reaches 90 % of the best score wins, which keeps a note from
                // being reported an octave too low.
                if (sum / (s.Length - lag) >= bestSum * 0.9) return c.SampleRate / (float)lag;
            }
            return c.SampleRate / (float)best;
        }
        // Each note must lie more than 10 % above the one before it, so a rounding error of one
        // sample in the lag cannot pass for a rise.
        for (int i = 1; i < notes.Length; i++) Assert.True(Pitch(notes[i]) > Pitch(notes[i - 1]) * 1.1f, $"note {i} at {Pitch(notes[i])} Hz is not above note {i - 1} at {Pitch(notes[i - 1])} Hz");
        foreach (var c in notes)
        {
            Assert.InRange(c.Samples.Max(MathF.Abs), 0.2f, 1f);
            // whole cycles: the last sample leads into the first
            Assert.True(MathF.Abs(c.Samples[^1] - c.Samples[0]) < 0.15f, $"{c.Name} clicks where it repeats");
        }
        Assert.InRange(CarSounds.Skid.Samples.Max(MathF.Abs), 0.2f, 1f);
        Assert.InRange(CarSounds.Clash.Samples.Max(MathF.Abs), 0.2f, 1f);
    }
}
