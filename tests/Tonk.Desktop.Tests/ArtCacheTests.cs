/*
 * Checks the art cache through one life of its file: drawn and stored on the first load, read back
 * on the second, then damaged and drawn anew on the third. The steps share one folder and build on
 * each other, so their order matters.
 */
using Tonk.Client.Art;

namespace Tonk.Desktop.Tests;

public class ArtCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the folder is fresh and does not exist until the
    /// cache makes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tonk-art-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_second_start_reads_the_same_pictures_and_a_damaged_file_is_drawn_again()
    {
        var drawn = ArtCache.LoadOrGenerate(_folder);
        var path = Path.Combine(_folder, ArtCache.FileName);
        Assert.True(File.Exists(path));
        // A file left by an older build is cleared away.
        File.WriteAllText(Path.Combine(_folder, "0000.art"), "old");

        var read = ArtCache.LoadOrGenerate(_folder);
        Assert.Equal(drawn.Keys, read.Keys);
        foreach (var key in drawn.Keys)
        {
            Assert.Equal(drawn[key].Name, read[key].Name);
            Assert.Equal(drawn[key].Pixels, read[key].Pixels);
        }

        var bytes = File.ReadAllBytes(path);
        // Damage is a cut to half, a changed byte in the body, one near the start, and an empty
        // file.
        foreach (var damage in new Func<byte[], byte[]>[] { b => b[..(b.Length / 2)], b => Flip(b, b.Length / 3), b => Flip(b, 3), b => Array.Empty<byte>() })
            Assert.False(ArtCache.TryRead(damage(bytes), out _));

        var logged = new List<string>();
        File.WriteAllBytes(path, Flip(bytes, bytes.Length / 2));
        var again = ArtCache.LoadOrGenerate(_folder, logged.Add);
        Assert.Equal(drawn.Keys, again.Keys);
        Assert.Contains(logged, l => l.Contains("damaged"));
        Assert.True(ArtCache.TryRead(File.ReadAllBytes(path), out _));
        // This also proves that the stray 0000.art is gone.
        Assert.Equal(new[] { ArtCache.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        // XOR with a non-zero value is sure to change the byte, and the copy keeps the good bytes
        // intact for the next case.
        copy[at] ^= 0x5A;
        return copy;
    }
}
