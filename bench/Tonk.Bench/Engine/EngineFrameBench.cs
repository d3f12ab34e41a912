using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Bench.Engine;

/// <summary>
/// One engine frame over a screen-sized tree: 500 nodes (images, some texts, behaviours that update)
/// with 200 endless tweens running. Update and draw are measured apart and together; allocations are
/// reported so the per-frame path stays allocation-free.
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --filter '*EngineFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;
    private Game _game = null!;
    private readonly NullRenderer _renderer = new();

    private sealed class Spinner : Behaviour
    {
        protected override void OnFrame()
        {
            var r = Node.Rotation;
            Node.Rotation = new Vector3(r.X, r.Y, r.Z + 100 * Clock.DeltaTime);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { ThrowOnError = true });
        _game = _host.Game;
        // The shipped font, so the texts really lay out and draw glyphs.
        _game.Assets.AddFont("sans", Tonk.Client.Art.Fonts.Regular, makeDefault: true);
        int made = 0, tweens = 0;
        // 20 panels × 24 children ≈ 500 nodes, two levels deep, like a lobby with rows.
        for (int p = 0; p < 20 && made < 500; p++)
        {
            var panel = _game.AddNode("panel" + p);
            panel.Size = new Vector2(300, 200);
            panel.LocalPosition = new Vector2(-500 + p * 50, -200 + p * 20);
            panel.Add<Image>();
            made++;
            for (int c = 0; c < 24 && made < 500; c++, made++)
            {
                var n = panel.AddChild("item" + c);
                n.Size = new Vector2(40, 40);
                n.LocalPosition = new Vector2(-120 + c * 10, c % 5 * 20);
                if (c % 8 == 0)
                {
                    var t = n.Add<Text>();
                    t.Content = "Row " + c;
                }
                else
                {
                    n.Add<Image>();
                }
                if (c % 6 == 0) n.Add<Spinner>();
                if (tweens < 200)
                {
                    var tween = (tweens % 4) switch
                    {
                        0 => n.MoveLocalTo(n.LocalPosition + new Vector2(30, 10), 0.7f),
                        1 => n.ScaleTo(1.3f, 0.5f),
                        2 => n.FadeTo(0.4f, 0.9f),
                        _ => n.RotateTo(new Vector3(0, 180, 0), 1.1f),
                    };
                    tween.WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong);
                    tweens++;
                }
            }
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Update() => _game.Frame(1f / 60f, _host.Input, 1280, 720);

    [Benchmark]
    public void Draw() => _game.Draw(_renderer, 1280, 720);

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        _game.Frame(1f / 60f, _host.Input, 1280, 720);
        _game.Draw(_renderer, 1280, 720);
    }
}
