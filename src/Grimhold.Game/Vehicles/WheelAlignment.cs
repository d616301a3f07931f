using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Net;

namespace Grimhold.Game.Vehicles;

/// <summary>
/// Sits on the visible model of one wheel and makes it follow its simulated collider: on the
/// ground (or hanging at full travel), turned by the steering, spun by the wheel's revolutions, and
/// leaving skid marks where it slides. Marks come from a small pool and fade out after a while:
/// one new object per sliding frame, kept for ever, would fill the scene.
/// </summary>
public class WheelAlignment : Behaviour
{
    public WheelCollider? CorrespondingCollider;
    public GameObject? SlipPrefab;
    /// <summary>Sideways slide (metres per second) above which the wheel leaves a mark.</summary>
    public float SlipThreshold = 3f;
    /// <summary>Marks this wheel keeps at most; the oldest is reused.</summary>
    public int MaxMarks = 24;
    /// <summary>Seconds a mark lasts.</summary>
    public float MarkLifetime = 6f;
    /// <summary>Closest spacing of two marks in a row.</summary>
    public float MarkSpacing = 0.35f;

    [NotCopied] float rotationValue;
    [NotCopied] readonly List<(GameObject Mark, float Until)> marks = new();
    [NotCopied] Vector3 lastMark = new(float.NaN);
    [NotCopied] Vector3 lastPosition;
    [NotCopied] bool hasLast;

    public float Spin => rotationValue;
    public int LiveMarks
    {
        get
        {
            int n = 0;
            foreach (var (m, _) in marks) if (!m.IsDestroyed && m.ActiveSelf) n++;
            return n;
        }
    }

    public override void OnLateFrame()
    {
        var col = CorrespondingCollider;
        if (col == null || col.IsDestroyed) return;
        var ct = col.transform;
        var up = ct.Up;
        var centre = ct.TransformPoint(col.Center);
        var t = transform;
        // the collider's own ray of this step: a new one from inside the body would find the body first
        if (col.GetGroundHit(out var ground))
            t.Position = ground.Point + up * col.Radius;
        else
            t.Position = centre - up * col.SuspensionDistance;
        t.Rotation = ct.Rotation * Quat.Euler(rotationValue, col.SteerAngle, 0f);
        rotationValue = (rotationValue + Rpm(col) * 6f * Clock.DeltaTime) % 360f;
        Skid(col);
    }

    // a wheel of a car shown from the host's pose has no simulated spin: it rolls with the ground it passes over
    float Rpm(WheelCollider col)
    {
        var rb = col.AttachedRigidbody;
        if (PeerRole.IsAuthoritative && rb != null && !rb.IsKinematic) return col.Rpm;
        var p = transform.Position;
        float rpm = 0f;
        if (hasLast && Clock.DeltaTime > 0f)
        {
            float forward = Vector3.Dot(p - lastPosition, col.transform.Forward) / Clock.DeltaTime;
            rpm = forward / (2f * MathF.PI * MathF.Max(col.Radius, 0.01f)) * 60f;
        }
        lastPosition = p;
        hasLast = true;
        return rpm;
    }

    void Skid(WheelCollider col)
    {
        float now = Clock.Time;
        for (int i = 0; i < marks.Count; i++)
            if (marks[i].Mark.ActiveSelf && now >= marks[i].Until && !marks[i].Mark.IsDestroyed) marks[i].Mark.SetActive(false);
        if (SlipPrefab == null || MaxMarks <= 0) return;
        if (!col.GetGroundHit(out var hit) || MathF.Abs(hit.SidewaysSlip) <= SlipThreshold) return;
        if (!float.IsNaN(lastMark.X) && Vector3.DistanceSquared(lastMark, hit.Point) < MarkSpacing * MarkSpacing) return;
        lastMark = hit.Point;
        GameObject mark;
        int free = marks.FindIndex(m => m.Mark.IsDestroyed || !m.Mark.ActiveSelf);
        if (free >= 0 && !marks[free].Mark.IsDestroyed)
        {
            mark = marks[free].Mark;
            mark.Transform.SetPositionAndRotation(hit.Point, Quaternion.Identity);
            mark.SetActive(true);
            marks[free] = (mark, now + MarkLifetime);
            return;
        }
        if (free >= 0) marks.RemoveAt(free);
        if (marks.Count >= MaxMarks)
        {
            // the oldest mark moves to the new place
            int oldest = 0;
            for (int i = 1; i < marks.Count; i++) if (marks[i].Until < marks[oldest].Until) oldest = i;
            mark = marks[oldest].Mark;
            mark.Transform.SetPositionAndRotation(hit.Point, Quaternion.Identity);
            mark.SetActive(true);
            marks[oldest] = (mark, now + MarkLifetime);
            return;
        }
        mark = Instantiate(SlipPrefab, hit.Point, Quaternion.Identity);
        marks.Add((mark, now + MarkLifetime));
    }

    public override void OnRemove()
    {
        foreach (var (m, _) in marks) if (!m.IsDestroyed) Destroy(m);
        marks.Clear();
    }
}
