/*
 * Look input adds up in target angles, the shown angles chase those targets by a fraction each
 * frame, and the local rotation is rebuilt from the shown angles on top of the one stored at
 * start. Stun and Holdbreath only set values that the next frames ease away or towards.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;

namespace Grimhold.Game.Character;

/// <summary>
/// Turns its object with the look axes, smoothed and clamped, with an optional hand shake that a
/// held breath scales down and a pitch kick from stuns that fades out.
/// </summary>
public class MouseLooking : Behaviour
{
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    public float delayMouse = 3f;
    public float noiseX = 0.1f;
    public float noiseY = 0.1f;
    public bool Noise;
    public float rotationX;
    public float rotationY;
    public float rotationXtemp;
    public float rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public float noisedeltaX;
    public float noisedeltaY;
    public float stunY;
    public float breathHolderValtarget = 1f;
    public float breathHolderVal = 1f;

    public override void OnStart()
    {
        // Physics must not turn what the look axes turn.
        if (GetComponent<Rigidbody>() is { } body) body.FreezeRotation = true;
        // Every frame's rotation is built from this one, so a local rotation set elsewhere later
        // is overwritten.
        originalRotation = transform.LocalRotation;
    }

    public override void OnFrame()
    {
        sensitivityY = sensitivityX;
        // Keeps 19/20 per frame: a stun of 10 shows as 9.5, then 9.025.
        stunY += (0f - stunY) / 20f;

        if (Noise)
        {
            float t = Clock.Time;
            int r1 = Rand.Range(-10, 10), r2 = Rand.Range(-10, 10);
            noisedeltaX += (noiseX * (MathF.Cos(t) * r1) / 5f - noisedeltaX) / 100f;
            noisedeltaY += (noiseY * (MathF.Sin(t) * r2) / 5f - noisedeltaY) / 100f;
        }
        else
        {
            noisedeltaX = 0f;
            noisedeltaY = 0f;
        }

        rotationXtemp += GameInput.GetAxis("Mouse X") * sensitivityX + noisedeltaX * breathHolderVal;
        rotationYtemp += GameInput.GetAxis("Mouse Y") * sensitivityY + noisedeltaY * breathHolderVal;

        // With a delay of 3, a target of 9 is approached from 0 as 3, 5, 6.33; the delay must not
        // be 0.
        rotationX += (rotationXtemp - rotationX) / delayMouse;
        rotationY += (rotationYtemp - rotationY) / delayMouse;

        // A full turn is the same heading as 0; the target restarts too, or smoothing would pull
        // the yaw back towards it.
        if (rotationX >= 360f || rotationX <= -360f)
        {
            rotationX = 0f;
            rotationXtemp = 0f;
        }

        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        // Clamping the target too keeps a long drag from winding it up past the limit.
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = Quat.AngleAxis(rotationX, Vec.Up);
        // The stun joins after the clamp, so a kick can pass maximumY.
        var pitch = Quat.AngleAxis(rotationY + stunY, Vec.Left);
        transform.LocalRotation = originalRotation * yaw * pitch;

        breathHolderVal += (breathHolderValtarget - breathHolderVal) / 10f;
    }

    public void Holdbreath(float val) => breathHolderValtarget = val;

    public void Stun(float val) => stunY = val;

    public static float ClampAngle(float angle, float min, float max)
    {
        // Unwinds one turn at most before clamping: 370 becomes 10.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }
}
