using Grimhold.Engine;
using Grimhold.Engine.Audio;

namespace Grimhold.Game.Character;

/// <summary>
/// Step sounds at a rate that follows the walking speed: one each <see cref="Delay"/> units walked,
/// sounded only while the motor stands on the ground and simulates. The clips follow what the
/// ground is made of.
/// </summary>
public class CharacterFootStep : Behaviour
{
    AudioSource? audios;
    CharacterMotor? motor;
    float delay;
    /// <summary>Steps on grass and on ground that names no kind.</summary>
    public AudioClip[] FoodSteps = Array.Empty<AudioClip>();
    public AudioClip[] WoodSteps = Array.Empty<AudioClip>();
    public AudioClip[] StoneSteps = Array.Empty<AudioClip>();
    /// <summary>Units walked between two steps.</summary>
    public float Delay = 3f;

    [NotCopied] int played;

    /// <summary>Steps sounded so far.</summary>
    public int Played => played;

    /// <summary>The kind of ground of the last step.</summary>
    public SurfaceKind LastSurface { get; private set; }

    public override void OnStart()
    {
        motor = GetComponent<CharacterMotor>();
        audios = GetComponent<AudioSource>();
    }

    public override void OnFrame()
    {
        if (motor == null) return;
        float speed = motor.movement.velocity.Length();
        if (motor.grounded && motor.IsActive && delay >= Delay)
        {
            PlaySound();
            delay = 0f;
        }
        // a bad velocity must not stop the steps for good
        if (delay < Delay && float.IsFinite(speed)) delay += speed * Clock.DeltaTime;
    }

    /// <summary>One step clip, chosen at random from those of the ground under the motor.</summary>
    public void PlaySound()
    {
        LastSurface = FootSurface.Of(motor?.movingPlatform.hitPlatform);
        var clips = LastSurface switch
        {
            SurfaceKind.Wood when WoodSteps.Length > 0 => WoodSteps,
            SurfaceKind.Stone when StoneSteps.Length > 0 => StoneSteps,
            _ => FoodSteps,
        };
        if (clips.Length == 0) return;
        played++;
        audios?.PlayOneShot(clips[Rand.Range(0, clips.Length)]);
    }
}
