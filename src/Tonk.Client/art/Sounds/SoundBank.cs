/*
 * Synthesises the effect clips in code and holds them for playback. Generate runs one builder per
 * clip; a builder mixes tones and noise into a float buffer, and Make passes that through
 * Synth.Finish to get 16-bit samples. Noise comes from fixed seeds, so the clips are identical on
 * each run.
 */
using Engine.Audio;

namespace Tonk.Client.Art.Sounds;

/// <summary>
/// The game's sound effects, synthesised at start-up. <see cref="Clips"/> is indexed as the
/// sound-effect calls use it: 0 control press, 1 a soft pop, 2 coins, 3 turn chime, 4 card swish.
/// </summary>
public sealed class SoundBank
{
    public IReadOnlyList<AudioClip> Clips { get; }
    /// <summary>Quick card snaps for dealing a hand.</summary>
    public AudioClip Deal { get; }

    private SoundBank(AudioClip[] clips, AudioClip deal)
    {
        Clips = clips;
        Deal = deal;
    }

    /// <summary>
    /// The array order is the index callers play by, so a new clip belongs at the end.
    /// </summary>
    public static SoundBank Generate() => new(
        [Make("click", Click), Make("pop", Pop), Make("coins", Coins), Make("chime", Chime), Make("swish", Swish)],
        Make("deal", DealSnaps));

    /// <summary>
    /// Finish scales the loudest sample to a set peak, so amplitudes in the builders only balance
    /// the layers within one clip; doubling all of them changes nothing audible.
    /// </summary>
    private static AudioClip Make(string name, Func<float[]> build) => new(name, Synth.Rate, Synth.Finish(build()));

    private static float[] Click()
    {
        var s = new Synth(1);
        var buf = Synth.Buffer(0.05f);
        Synth.Partial(buf, 0, 2300, 0.6f, 0.006f, 0.0005f);
        Synth.Partial(buf, 0, 1150, 0.4f, 0.01f, 0.0005f);
        s.Snap(buf, 0, 0.25f);
        return buf;
    }

    private static float[] Pop()
    {
        var buf = Synth.Buffer(0.12f);
        Synth.Glide(buf, 0, 680, 300, 0.1f, 0.8f, 0.03f);
        return buf;
    }

    private static float[] Coins()
    {
        var s = new Synth(2);
        var buf = Synth.Buffer(0.7f);
        // Inharmonic partials make a metallic clink; each coin is slightly detuned from the last.
        float[] partials = [3150, 4210, 5370, 6930];
        float[] starts = [0, 0.085f, 0.16f, 0.27f];
        for (int c = 0; c < starts.Length; c++)
        {
            // Jitter gives a factor between 0.96 and 1.04. It shares one random stream with Snap,
            // so reordering these calls alters the coins that follow.
            float detune = s.Jitter(0.04f);
            for (int p = 0; p < partials.Length; p++)
                Synth.Partial(buf, starts[c], partials[p] * detune, 0.5f / (p + 1), 0.05f + 0.02f * (3 - p), 0.0008f);
            s.Snap(buf, starts[c], 0.15f);
        }
        return buf;
    }

    private static float[] Chime()
    {
        var buf = Synth.Buffer(1.1f);
        Bell(buf, 0, 880f);
        // The second note, about a fifth higher, is added while the first still rings, so the two
        // overlap.
        Bell(buf, 0.17f, 1318.5f);
        return buf;

        static void Bell(float[] buf, float start, float f)
        {
            Synth.Partial(buf, start, f, 0.6f, 0.3f);
            Synth.Partial(buf, start, f * 2.0f, 0.25f, 0.22f);
            // Higher partials are quieter and decay sooner, so the strike is bright and the tail
            // mellow.
            Synth.Partial(buf, start, f * 2.76f, 0.15f, 0.12f);
            Synth.Partial(buf, start, f * 5.4f, 0.06f, 0.05f);
        }
    }

    private static float[] Swish()
    {
        var s = new Synth(4);
        var buf = Synth.Buffer(0.24f);
        s.NoiseSweep(buf, 0.005f, 0.22f, 700, 5200, 1f);
        return buf;
    }

    private static float[] DealSnaps()
    {
        var s = new Synth(5);
        var buf = Synth.Buffer(0.42f);
        for (int i = 0; i < 4; i++)
        {
            // Swishes start at 0.01, 0.10, 0.19 and 0.28 seconds. Each snap lands 45 ms later, as
            // its 50 ms swish dies away.
            float t = 0.01f + i * 0.09f;
            s.NoiseSweep(buf, t, 0.05f, 1500, 6000, 0.35f);
            s.Snap(buf, t + 0.045f, 0.8f * s.Jitter(0.1f));
        }
        return buf;
    }
}
