using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using Tonk.Client.Art;
using Tonk.Client.Art.Sounds;

namespace Tonk.Bench.Art;

/// <summary>
/// Start-up cost of the generated assets: every picture (drawn in parallel), the heaviest single
/// picture (the table, which bounds the parallel time), one card face, the sound bank, and what a later start
/// does instead of drawing: reading every picture back from the cache file (from memory: the file's bytes).
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --filter '*ArtGenerationBench*'
/// </summary>
[MemoryDiagnoser]
public class ArtGenerationBench
{
    private byte[] _cacheFile = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _ = Fonts.Bold.AtSize(34).Measure("warm");
        _cacheFile = ArtCache.Write(ArtLibrary.Generate());
    }

    [Benchmark]
    public ArtSet AllPictures() => ArtLibrary.Generate();

    [Benchmark]
    public Texture TableBackground() => ArtLibrary.Make("UI/felt");

    [Benchmark]
    public Texture KingOfHearts() => ArtLibrary.Make("Cards/k-13");

    [Benchmark]
    public SoundBank Sounds() => SoundBank.Generate();

    [Benchmark]
    public ArtSet AllPicturesFromCache() =>
        ArtCache.TryRead(_cacheFile, out var set) ? set : throw new InvalidOperationException("the cache file did not read back");
}
