using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

/// <summary>
/// A stepped runtime with real physics: a floor, a capsule character with a motor, and helpers to
/// step it one physics step per frame and to add slopes, walls, platforms and ladders.
/// </summary>
sealed class MotorRig : IDisposable
{
    public const float Dt = 0.02f;

    public readonly Runtime Rt;
    public readonly GameObject Player;
    public readonly CharacterMotor Motor;
    public readonly CharacterController Controller;
    public readonly MotorEvents Events;
    public readonly TestClimber Climber;
    public int StepIndex;

    public MotorRig(Vector3? start = null, bool floor = true, Action<CharacterMotor>? setup = null)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = 11 });
        if (floor) AddBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));

        Player = new GameObject("Player");
        Player.Transform.Position = start ?? new Vector3(0f, 0.05f, 0f);
        Controller = Player.AddComponent(new CharacterController { Height = 2f, Radius = 0.4f, Center = new Vector3(0f, 1f, 0f) });
        Motor = new CharacterMotor();
        setup?.Invoke(Motor);
        Player.AddComponent(Motor);
        Events = Player.AddComponent(new MotorEvents(this));
        Climber = Player.AddComponent(new TestClimber { Motor = Motor });
        Rt.Scene.Add(Player);
    }

    public GameObject AddBox(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        Rt.Scene.Add(go);
        return go;
    }

    public Vector3 Position => Player.Transform.Position;
    public Vector3 Velocity => Motor.movement.velocity;
    public float Now { get { using var _ = Rt.Enter(); return Clock.Time; } }

    /// <summary>Runs <paramref name="steps"/> physics steps, calling <paramref name="each"/> after every one.</summary>
    public void Steps(int steps, Action? each = null)
    {
        for (int i = 0; i < steps; i++)
        {
            Rt.Step(Dt);
            StepIndex++;
            each?.Invoke();
        }
    }

    public void Seconds(float seconds, Action? each = null) => Steps((int)MathF.Round(seconds / Dt), each);

    /// <summary>Holds jump for one step, then lets go.</summary>
    public void TapJump()
    {
        Motor.inputJump = true;
        Steps(1);
        Motor.inputJump = false;
    }

    /// <summary>Lets the character settle on whatever is below it.</summary>
    public void Settle() => Steps(25);

    public void Dispose() => Rt.Dispose();
}

/// <summary>Records the motor's messages with the step they arrived in.</summary>
sealed class MotorEvents : Behaviour
{
    readonly MotorRig? rig;
    public readonly List<(string Name, int Step)> Log = new();

    public MotorEvents() { }
    public MotorEvents(MotorRig rig) => this.rig = rig;

    int Step => rig?.StepIndex ?? -1;
    public void OnJump() => Log.Add(("OnJump", Step));
    public void OnLand() => Log.Add(("OnLand", Step));
    public void OnFall() => Log.Add(("OnFall", Step));
    public void OnExternalVelocity() => Log.Add(("OnExternalVelocity", Step));

    public int Count(string name) => Log.Count(e => e.Name == name);
}

/// <summary>Stands in for the first-person controller that ladders drive.</summary>
sealed class TestClimber : Behaviour, ILadderClimber
{
    public CharacterMotor? Motor;
    public Vector3 Input;
    public int Climbs;

    public Vector3 ClimbInput => Input;

    public void Climb(float speed)
    {
        Climbs++;
        Motor?.Climb(speed);
    }
}
