using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using Tonk.Client.Art;
using Tonk.Client.Art.Sounds;

namespace Tonk.Bench.Art;

/// <summary>
/// Start-up cost of the generated assets: every picture (drawn in parallel), the heaviest single
/// picture (the table, which bounds the parallel time), one card face, and the sound bank.
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --filter '*ArtGenerationBench*'
/// </summary>
[MemoryDiagnoser]
public class ArtGenerationBench
{
    [GlobalSetup]
    public void WarmFonts() => _ = Fonts.Bold.AtSize(34).Measure("warm");

    [Benchmark]
    public ArtSet AllPictures() => ArtLibrary.Generate();

    [Benchmark]
    public Texture TableBackground() => ArtLibrary.Make("UI/felt");

    [Benchmark]
    public Texture KingOfHearts() => ArtLibrary.Make("Cards/k-13");

    [Benchmark]
    public SoundBank Sounds() => SoundBank.Generate();
}
