using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays engine clips through Raylib's audio device. Each clip is uploaded once; a few
/// aliases let the same sound overlap itself (quick card throws) instead of cutting off.
/// </summary>
public sealed class AudioOutput : IAudioOutput, IDisposable
{
    private const int MaxVoicesPerClip = 4;
    private readonly Dictionary<AudioClip, List<Sound>> _voices = new(ReferenceEqualityComparer.Instance);

    /// <summary>Opens the audio device; null when the machine has none (CI, servers).</summary>
    public static AudioOutput? TryOpen()
    {
        if (!SoundSystemLikely()) return null;
        RL.InitAudioDevice();
        return RL.IsAudioDeviceReady() ? new AudioOutput() : null;
    }

    private AudioOutput() { }

    /// <summary>
    /// On Linux, a machine with no sound card and no sound server (CI under Xvfb, containers) is
    /// known before trying; skipping the attempt spares a slow failure and pages of driver noise.
    /// </summary>
    private static bool SoundSystemLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
               && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Play(AudioClip clip, float volume = 1f)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return;
        var voices = VoicesFor(clip);
        if (voices.Count == 0) return;
        var voice = voices.FirstOrDefault(v => !RL.IsSoundPlaying(v));
        if (!RL.IsSoundValid(voice))
        {
            voice = voices.Count < MaxVoicesPerClip ? AddAlias(voices) : voices[0];
        }
        RL.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(voice);
    }

    private List<Sound> VoicesFor(AudioClip clip)
    {
        if (_voices.TryGetValue(clip, out var list)) return list;
        list = new List<Sound>();
        var sound = Load(clip);
        if (RL.IsSoundValid(sound)) list.Add(sound);
        _voices[clip] = list;
        return list;
    }

    private static Sound AddAlias(List<Sound> voices)
    {
        var alias = RL.LoadSoundAlias(voices[0]);
        voices.Add(alias);
        return alias;
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        fixed (short* samples = clip.Samples)
        {
            // The device copy is made inside LoadSoundFromWave, so pinning for the call is enough.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void StopAll()
    {
        foreach (var voices in _voices.Values)
            foreach (var v in voices) RL.StopSound(v);
    }

    public void Dispose()
    {
        foreach (var voices in _voices.Values)
        {
            for (int i = voices.Count - 1; i >= 1; i--) RL.UnloadSoundAlias(voices[i]);
            if (voices.Count > 0) RL.UnloadSound(voices[0]);
        }
        _voices.Clear();
        RL.CloseAudioDevice();
    }
}
