using System.Numerics;

namespace Grimhold.Engine.Audio;

/// <summary>Plays clips from its object: the set <see cref="Clip"/> with <see cref="Play"/>, or any clip once with <see cref="PlayOneShot"/>.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    /// <summary>0 plays flat (no position), 1 places the sound at the object.</summary>
    public float SpatialBlend = 1f;
    /// <summary>Full volume up to this distance in metres.</summary>
    public float MinDistance = 1f;
    /// <summary>Silent from this distance on.</summary>
    public float MaxDistance = 60f;
    public bool PlayOnStart;

    public override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (Clip != null) PlayOneShot(Clip);
    }

    /// <summary>Plays a clip once at <see cref="Volume"/> × <paramref name="volumeScale"/>; does nothing while disabled.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var audio = AudioSystem.Of(this);
        if (audio == null) return;
        Vector3? at = SpatialBlend >= 0.5f ? transform.Position : null;
        audio.Play(clip, Volume * volumeScale, at, MinDistance, MaxDistance);
    }

    /// <summary>Plays a clip once at a world point, heard by the listener with the default falloff.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        AudioSystem.Current?.Play(clip, volume, position, 1f, 60f);
    }
}
