/*
 * Generates one bank of sounds, shared by the tests through a static field, and checks the order
 * of the indexed clips, the shape of the waveforms and that a second generation gives the same
 * samples.
 */
using Engine.Audio;
using Tonk.Client.Art.Sounds;

namespace Tonk.Client.Tests.Art;

public class SoundBankTests
{
    private static readonly SoundBank Bank = SoundBank.Generate();

    /// <summary>
    /// Deal sits outside Clips, so it is appended here to get the same waveform checks; the first
    /// item of a row only labels a failure.
    /// </summary>
    public static IEnumerable<object[]> AllClips() =>
        Bank.Clips.Select((c, i) => new object[] { i.ToString(), c }).Append(new object[] { "deal", Bank.Deal });

    [Fact]
    public void The_effect_table_has_the_five_indexed_sounds()
    {
        Assert.Equal(5, Bank.Clips.Count);
        Assert.Equal(new[] { "click", "pop", "coins", "chime", "swish" }, Bank.Clips.Select(c => c.Name));
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Clips_are_short_audible_unclipped_and_start_and_end_silent(string index, AudioClip clip)
    {
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 0.02f, 1.5f);
        // Samples are widened to int first because Math.Abs throws on short.MinValue, which has no
        // positive counterpart in a short.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.True(peak < short.MaxValue * 0.95, $"clip {index} reaches full scale");
        Assert.True(peak > short.MaxValue * 0.3, $"clip {index} is too quiet");
        Assert.InRange((int)clip.Samples[0], -200, 200);
        Assert.InRange((int)clip.Samples[^1], -200, 200);
        // No jump between neighbouring samples large enough to click at the ends.
        Assert.True(Math.Abs(clip.Samples[1] - clip.Samples[0]) < 2000);
        Assert.True(Math.Abs(clip.Samples[^1] - clip.Samples[^2]) < 2000);
    }

    [Fact]
    public void Generation_is_repeatable()
    {
        var again = SoundBank.Generate();
        Assert.Equal(Bank.Clips[2].Samples, again.Clips[2].Samples);
        Assert.Equal(Bank.Deal.Samples, again.Deal.Samples);
    }
}
