namespace Tonk.Client.Art.Sounds;

/// <summary>
/// A tiny offline synthesiser: sounds are built as float buffers (-1..1), then faded at both ends
/// and normalised before conversion to 16-bit, so no clip starts or ends with a click.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;
    private readonly Random _random;

    public Synth(int seed) => _random = new Random(seed);

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public float Noise() => (float)(_random.NextDouble() * 2 - 1);
    public float Jitter(float amount) => 1 + (float)(_random.NextDouble() * 2 - 1) * amount;

    /// <summary>Adds a decaying sine partial starting at <paramref name="start"/> seconds.</summary>
    public static void Partial(float[] buf, float start, float freq, float amp, float decay, float attack = 0.002f)
    {
        int s0 = (int)(start * Rate);
        int length = Math.Min(buf.Length - s0, (int)(decay * 8 * Rate));
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / attack) * MathF.Exp(-t / decay);
            buf[s0 + i] += amp * env * MathF.Sin(MathF.Tau * freq * t);
        }
    }

    /// <summary>Adds a sine whose pitch glides exponentially from one frequency to another.</summary>
    public static void Glide(float[] buf, float start, float from, float to, float length, float amp, float decay)
    {
        int s0 = (int)(start * Rate), n = Math.Min(buf.Length - s0, (int)(length * Rate));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = from * MathF.Pow(to / from, t / length);
            phase += MathF.Tau * f / Rate;
            float env = MathF.Min(1, t / 0.003f) * MathF.Exp(-t / decay);
            buf[s0 + i] += amp * env * (float)Math.Sin(phase);
        }
    }

    /// <summary>
    /// Adds noise through a resonant band-pass whose centre moves from one frequency to another
    /// (a state-variable filter), shaped by a smooth rise and fall.
    /// </summary>
    public void NoiseSweep(float[] buf, float start, float length, float fromHz, float toHz, float amp, float q = 1.5f)
    {
        int s0 = (int)(start * Rate), n = Math.Min(buf.Length - s0, (int)(length * Rate));
        float low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            float p = i / (float)n;
            float f = fromHz * MathF.Pow(toHz / fromHz, p);
            float k = 2 * MathF.Sin(MathF.PI * MathF.Min(f, Rate / 6f) / Rate);
            float high = Noise() - low - band / q;
            band += k * high;
            low += k * band;
            float env = MathF.Sin(MathF.PI * p);
            buf[s0 + i] += amp * env * env * band;
        }
    }

    /// <summary>A short bright burst of high-passed noise: the snap of a card hitting cloth.</summary>
    public void Snap(float[] buf, float start, float amp)
    {
        int s0 = (int)(start * Rate), n = Math.Min(buf.Length - s0, (int)(0.05f * Rate));
        float previous = 0, low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Noise();
            float high = x - previous;
            previous = x;
            low += 0.08f * (x - low);
            float env = MathF.Min(1, t / 0.0008f) * MathF.Exp(-t / 0.009f);
            buf[s0 + i] += amp * env * (high * 0.7f + low * 0.9f);
        }
        Partial(buf, start, 180, amp * 0.35f, 0.012f, 0.001f);
    }

    /// <summary>Fades the ends, scales the loudest sample to <paramref name="peak"/> of full scale, converts to 16-bit.</summary>
    public static short[] Finish(float[] buf, float peak = 0.8f, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        int fi = Math.Max(1, (int)(fadeIn * Rate)), fo = Math.Max(1, (int)(fadeOut * Rate));
        for (int i = 0; i < Math.Min(fi, buf.Length); i++) buf[i] *= i / (float)fi;
        for (int i = 0; i < Math.Min(fo, buf.Length); i++) buf[buf.Length - 1 - i] *= i / (float)fo;
        float max = 1e-6f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        float scale = peak / max * short.MaxValue;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * scale), -short.MaxValue, short.MaxValue);
        return pcm;
    }
}
