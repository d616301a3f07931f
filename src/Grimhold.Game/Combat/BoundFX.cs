using Grimhold.Engine;
using Grimhold.Engine.Audio;

namespace Grimhold.Game.Combat;

/// <summary>Plays one of its sounds, chosen at random, each time its object runs into something (a grenade bouncing).</summary>
public class BoundFX : Behaviour
{
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    AudioSource? audiosource;

    public override void OnCreate() => audiosource = GetComponent<AudioSource>();

    public override void OnCollisionEnter(Collision collision)
    {
        if (audiosource == null || Sounds == null || Sounds.Length == 0) return;
        audiosource.PlayOneShot(Sounds[Rand.Range(0, Sounds.Length)]);
    }
}
