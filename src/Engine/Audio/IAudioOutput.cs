namespace Engine.Audio;

/// <summary>A sound held as mono 16-bit PCM samples.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, int sampleRate, short[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }
}

/// <summary>Where sounds go. The window host plays them; without a device, <see cref="NullAudioOutput"/>.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume = 1f);
    void StopAll();
}

public sealed class NullAudioOutput : IAudioOutput
{
    public int Played { get; private set; }
    public AudioClip? LastClip { get; private set; }
    public void Play(AudioClip clip, float volume = 1f) { Played++; LastClip = clip; }
    public void StopAll() { }
}
