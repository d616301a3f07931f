/*
 * Hands the engine's already mixed sounds to raylib. The constructor opens the device only if an
 * output seems present, and Ready records whether that worked. Each Play call drains the audio
 * system's queue into a reused list, then picks a voice per sound, uploading a clip the first time
 * it is heard and keeping its voices in the clip's BackendHandle. Dispose unloads those voices
 * before closing the device.
 */
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Rl = Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>Plays the sounds the engine mixed each frame. With no sound device the game runs silent, said once in the log.</summary>
sealed unsafe class SoundDevice : IDisposable
{
    const int Voices = 4;

    sealed class ClipVoices
    {
        public Rl.Sound Main;
        public readonly List<Rl.Sound> Aliases = new();
        public int Next;
    }

    readonly List<ClipVoices> loaded = new();
    readonly List<SoundPlay> frameSounds = new();
    public bool Ready { get; }

    public SoundDevice(GameLog log)
    {
        // With nothing to play through, opening the device only floods stderr with ALSA errors.
        if (AnyOutputLikely())
        {
            Rl.Raylib.InitAudioDevice();
            Ready = Rl.Raylib.IsAudioDeviceReady();
        }
        if (!Ready) log.Write(LogLevel.Warning, "no sound device: running silent");
    }

    /// <summary>
    /// Only a hint from device files, sockets and environment variables; raylib still decides
    /// Ready.
    /// </summary>
    static bool AnyOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || File.Exists("/dev/dsp")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    public void Play(AudioSystem audio)
    {
        // Drained even when silent, so the sounds do not pile up in the engine's queue.
        audio.TakePending(frameSounds);
        if (!Ready) return;
        foreach (var s in frameSounds)
        {
            // Inaudible sounds are skipped before they load a clip or use up a voice.
            if (s.Volume <= 0.001f) continue;
            var v = Voice(s.Clip);
            Rl.Raylib.SetSoundVolume(v, s.Volume);
            Rl.Raylib.SetSoundPan(v, (1f - s.Pan) * 0.5f); // raylib: 1 is left, 0.5 centre
            Rl.Raylib.PlaySound(v);
        }
    }

    // A few aliases per clip let the same sound overlap itself (rapid gunfire, footsteps).
    Rl.Sound Voice(AudioClip clip)
    {
        if (clip.BackendHandle is not ClipVoices cv)
        {
            cv = new ClipVoices();
            var pcm = clip.ToPcm16();
            // The pin need only last for the load, since raylib copies the samples.
            fixed (short* p = pcm)
            {
                var wave = new Rl.Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                cv.Main = Rl.Raylib.LoadSoundFromWave(wave);
            }
            for (int i = 1; i < Voices; i++) cv.Aliases.Add(Rl.Raylib.LoadSoundAlias(cv.Main));
            clip.BackendHandle = cv;
            loaded.Add(cv);
        }
        // Round robin: plays 1 to 4 give k = 0, 1, 2, 3 (Main, then Aliases[0] to [2]); the fifth
        // reuses Main, restarting it if still sounding.
        int k = cv.Next++ % Voices;
        return k == 0 ? cv.Main : cv.Aliases[k - 1];
    }

    public void Dispose()
    {
        foreach (var cv in loaded)
        {
            // Aliases share Main's sample data, so they go first.
            foreach (var a in cv.Aliases) Rl.Raylib.UnloadSoundAlias(a);
            Rl.Raylib.UnloadSound(cv.Main);
        }
        loaded.Clear();
        if (Ready) Rl.Raylib.CloseAudioDevice();
    }
}
