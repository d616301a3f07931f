using System.Numerics;
using Grimhold.Content.Vehicles;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Vehicles;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Vehicles;

/// <summary>The game's cars on the yard's flat floor, with the game's player characters to drive them.</summary>
static class CarFixture
{
    /// <summary>The car's chassis centre above the floor when it is put down.</summary>
    public static float Lift(CarRow row) => row.ChassisHeight * 0.5f - 0.1f + Cars.Suspension + row.WheelRadius + 0.05f;

    /// <summary>A car on the floor at (x, z), facing <paramref name="yaw"/>, settled on its wheels.</summary>
    public static Car PutCar(Runtime rt, float x, float z, float yaw = 0f, CarRow? row = null, Action<GameObject>? edit = null, bool settle = true)
    {
        row ??= CarKinds.Hatchback;
        var car = In(rt, () =>
        {
            var go = Cars.Build(row, Cars.SkidMark());
            go.Transform.SetPositionAndRotation(new Vector3(x, Lift(row), z), Quat.Euler(0f, yaw, 0f));
            edit?.Invoke(go);
            rt.Scene.Add(go);
            return go.GetComponent<Car>()!;
        });
        if (settle) rt.Steps(100);
        return car;
    }

    public static Rigidbody Body(Car car) => car.GetComponent<Rigidbody>()!;

    public static float ForwardSpeed(Car car) => Vector3.Dot(Body(car).Velocity, car.transform.Forward);

    public static CharacterDriver DriverOf(CharacterSystem c) => c.GetComponent<CharacterDriver>()!;

    public static RawInput Keys(Runtime rt) => rt.GetModule<InputSystem>().Feed;

    /// <summary>Holds the mouse down-ward for a few frames, so the view looks at the ground before the character.</summary>
    public static void LookDown(Runtime rt, CharacterSystem c, float below = 25f)
    {
        for (int i = 0; i < 60 && Character.FPSFixture.Elevation(c) > -below; i++)
        {
            Character.FPSFixture.Look(rt, 0f, -0.2f);
            rt.Steps(1);
        }
        Character.FPSFixture.Look(rt, 0f, 0f);
        rt.Steps(5);
    }

    /// <summary>F, as a key press: one frame down, then up.</summary>
    public static void PressF(Runtime rt)
    {
        Keys(rt).SetKey(Key.F, true);
        rt.Steps(1);
        Keys(rt).SetKey(Key.F, false);
        rt.Steps(1);
    }
}
