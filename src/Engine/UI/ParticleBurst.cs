using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Short-lived sprites thrown out from the node's centre (a burst of confetti or coins): each flies with a
/// random speed and direction, falls under <see cref="Gravity"/>, spins and fades out over its life.
/// Randomness comes from a seeded generator so a run repeats exactly.
/// </summary>
public sealed class ParticleBurst : Graphic
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Spin, Angle;
        public Color Color;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private Random _random = new(1);

    public Sprite? Sprite { get; set; }
    /// <summary>Colours picked at random per particle; empty uses <see cref="Graphic.Color"/>.</summary>
    public Color[] Palette { get; set; } = Array.Empty<Color>();
    public float MinSpeed { get; set; } = 200;
    public float MaxSpeed { get; set; } = 600;
    /// <summary>Canvas units per second squared, pulling down.</summary>
    public float Gravity { get; set; } = 900;
    public float MinLife { get; set; } = 0.6f;
    public float MaxLife { get; set; } = 1.4f;
    public float MinSize { get; set; } = 8;
    public float MaxSize { get; set; } = 18;
    /// <summary>Spread of directions in degrees around straight up (360 = all round).</summary>
    public float Spread { get; set; } = 360;
    /// <summary>Ages on real time, so a burst plays while the game is paused.</summary>
    public bool RealTime { get; set; }
    public int AliveCount => _count;

    /// <summary>Restarts the random sequence (tests and replays).</summary>
    public void Seed(int seed) => _random = new Random(seed);

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            float angle = (90 + ((float)_random.NextDouble() - 0.5f) * Spread) * (MathF.PI / 180f);
            float speed = Lerp(MinSpeed, MaxSpeed);
            _particles[_count++] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = MathF.Max(0.01f, Lerp(MinLife, MaxLife)),
                Size = Lerp(MinSize, MaxSize),
                Spin = Lerp(-360, 360),
                Color = Palette.Length > 0 ? Palette[_random.Next(Palette.Length)] : Color,
            };
        }
    }

    public void Clear() => _count = 0;

    private float Lerp(float a, float b) => a + (b - a) * (float)_random.NextDouble();

    protected override void OnFrame()
    {
        float dt = RealTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    protected internal override void Draw(DrawContext ctx, in Matrix3x2 toScreen, float alpha)
    {
        var tex = Sprite?.Texture ?? Engine.Assets.Sprite.WhiteTexture;
        var src = Sprite?.Rect ?? new RectF(0, 0, 1, 1);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float fade = 1 - p.Age / p.Life;
            var m = Matrix3x2.CreateRotation(p.Angle * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(p.Position) * toScreen;
            var c = Faded(p.Color, alpha * fade);
            ctx.Quad(tex, src, m, -p.Size / 2, -p.Size / 2, p.Size, p.Size, c);
        }
    }
}
