using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Content.Course;

/// <summary>
/// Carries its object round a closed loop of points at a steady speed, in the physics step, so a
/// kinematic body on it moves with the solver and characters standing on it can ride.
/// </summary>
public sealed class LoopMover : Behaviour
{
    /// <summary>Corners of the loop in world space; the last joins back to the first.</summary>
    public Vector3[] Points = Array.Empty<Vector3>();
    /// <summary>Units per second along the loop.</summary>
    public float Speed = 2f;
    /// <summary>Seconds spent still at each corner.</summary>
    public float PauseAtCorners;

    int target = 1;
    float paused;

    /// <summary>Length of one lap.</summary>
    public float LoopLength
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < Points.Length; i++) sum += Vector3.Distance(Points[i], Points[(i + 1) % Points.Length]);
            return sum;
        }
    }

    public override void OnStart()
    {
        if (Points.Length > 0) transform.Position = Points[0];
        target = Points.Length > 1 ? 1 : 0;
    }

    public override void OnFixedStep()
    {
        if (Points.Length < 2 || Speed <= 0f) return;
        float dt = Clock.DeltaTime;
        var position = transform.Position;
        float travel = Speed * dt;
        // a short step may turn more than one corner
        for (int guard = 0; guard < Points.Length + 1 && travel > 0f; guard++)
        {
            if (paused > 0f)
            {
                float wait = MathF.Min(paused, travel / Speed);
                paused -= wait;
                travel -= wait * Speed;
                continue;
            }
            var goal = Points[target];
            float left = Vector3.Distance(position, goal);
            if (left > travel)
            {
                position += (goal - position) / left * travel;
                break;
            }
            position = goal;
            travel -= left;
            target = (target + 1) % Points.Length;
            paused = PauseAtCorners;
        }
        transform.Position = position;
    }
}
