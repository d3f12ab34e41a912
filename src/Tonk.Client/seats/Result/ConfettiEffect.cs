/*
 * Drops coloured paper pieces as child nodes and moves them down the screen until it is stopped.
 * Play builds the pieces and stores a velocity and spin for each, OnFrame moves them and sends
 * those that pass the bottom back to the top, and Stop destroys them.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Tonk.Client.Seats.Result;

/// <summary>Paper confetti falling over the screen while it plays.</summary>
public sealed class ConfettiEffect : Behaviour
{
    private static readonly Color[] Colours =
    {
        new(240, 70, 70), new(250, 200, 60), new(80, 190, 90), new(70, 140, 240), new(200, 90, 220), new(255, 255, 255),
    };

    private readonly List<(Node Piece, Vector2 Velocity, float Spin)> _pieces = new();
    public bool IsPlaying { get; private set; }
    public int Count = 70;

    public void Play()
    {
        Stop();
        IsPlaying = true;
        // The fixed seed gives the same scatter on each play.
        var rnd = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            var n = Node.AddChild("Piece");
            n.Size = new Vector2(8 + rnd.Next(8), 12 + rnd.Next(8));
            n.BlocksPointer = false;
            n.LocalPosition = new Vector2(rnd.Next(-640, 640), 380 + rnd.Next(0, 500));
            n.Rotation = new Vector3(0, 0, rnd.Next(0, 360));
            n.Add<Image>().Color = Colours[i % Colours.Length];
            _pieces.Add((n, new Vector2(rnd.Next(-40, 40), -(140 + rnd.Next(0, 160))), rnd.Next(-200, 200)));
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        foreach (var p in _pieces) p.Piece.Destroy();
        _pieces.Clear();
    }

    protected override void OnFrame()
    {
        if (!IsPlaying) return;
        // Unscaled time keeps the paper falling at the same speed whatever the game's time scale.
        float dt = Clock.UnscaledDeltaTime;
        foreach (var (piece, v, spin) in _pieces)
        {
            var pos = piece.LocalPosition + v * dt;
            // Adding 800 instead of setting a fixed height keeps the overshoot: -390 becomes 410.
            if (pos.Y < -380) pos.Y += 800;
            piece.LocalPosition = pos;
            piece.Rotation += new Vector3(spin * 0.5f * dt, 0, spin * dt);
        }
    }
}
