/*
 * Records one frame of the running round from the headless client, then replays that same frame in
 * a raylib window until the time is up or the window closes. Run first lets Record produce the
 * command list, then opens the window, uploads each texture once and loops: Replay draws the
 * commands, FrameTimeStats collects times and FramePacer waits for the next frame. Uploading needs
 * the open window's graphics context, and the textures are released before it closes. Number and
 * Size read the command line here and for the other window commands.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Raylib;
using Engine.Timing;
using Raylib_cs;
using Tonk.Bench.Table;
using RL = Raylib_cs.Raylib;
using EngineTexture = Engine.Graphics.Texture;

namespace Tonk.Bench.Window;

/// <summary>
/// The yardstick for the game's window: a plain Raylib-cs program that draws the table as it stands during a round
/// (three seats with hands and spreads, the piles, the felt, every label) with the same pictures at the same
/// places, each picture its own texture, straight into the window: the plainest way raylib draws that picture.
/// It prints the same frame-time readout as the game's --frame-stats.
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --window-reference [--seconds 20] [--frame-stats 5] [--window 1280x720]
/// </summary>
internal static class ReferenceScene
{
    public static int Run(string[] args)
    {
        double seconds = Number(args, "--seconds", 20), period = Number(args, "--frame-stats", 5);
        var (width, height) = Size(args);
        var scene = Record(width, height);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when it creates the window, so it must be set before InitWindow.
        RL.SetConfigFlags(ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, "reference scene");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("window-reference: could not open a window (is DISPLAY set?)");
            return 1;
        }
        // Zero turns off raylib's own frame limiter, which would otherwise sleep inside EndDrawing
        // and be counted as work; the pacer waits after the measurement instead.
        RL.SetTargetFPS(0);
        var textures = scene.Textures.ToDictionary(t => t, Upload);
        Console.Error.WriteLine($"window-reference: {scene.Commands.Count} draw commands, {textures.Count} textures");

        var pacer = new FramePacer(60);
        var stats = new FrameTimeStats();
        var clear = new Color(scene.Clear.R, scene.Clear.G, scene.Clear.B, (byte)255);
        // A previous of 0 marks the first frame, which has no interval yet and is therefore left
        // out of the statistics.
        long start = Stopwatch.GetTimestamp(), since = start, previous = 0;
        while (!RL.WindowShouldClose() && Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            long frameStart = Stopwatch.GetTimestamp();
            RL.BeginDrawing();
            RL.ClearBackground(clear);
            Replay(scene, textures, height);
            RL.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            // The first figure is work, from the start of drawing to the return of EndDrawing,
            // buffer swap included. The second is the interval between the starts of two
            // successive frames, so it also contains the pacer's wait.
            if (previous != 0) stats.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds, Stopwatch.GetElapsedTime(previous, frameStart).TotalMilliseconds);
            previous = frameStart;
            if (Stopwatch.GetElapsedTime(since, now).TotalSeconds >= period)
            {
                // WindowFrameCommand waits for this prefix and parses the report after it with a
                // regular expression, so a change of wording must be made there too.
                Console.WriteLine($"frame-stats: {stats.TakeReport()}");
                since = now;
            }
            pacer.WaitForNextFrame(frameStart);
        }
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        RL.CloseWindow();
        return 0;
    }

    /// <summary>The table during a round, drawn once by the real client (headless) into a recording.</summary>
    private static SceneRecording Record(int width, int height)
    {
        // Setup picks the scene from Case, so Case is set first. The 120 frames then advance the
        // round by 2 s before the one that is recorded.
        var bench = new TableFrameBench { Case = TableFrameBench.Scene.RoundWithSpreads };
        bench.Setup();
        for (int i = 0; i < 120; i++) bench.Frame();
        var recording = new SceneRecording();
        bench.Game.Draw(recording, width, height);
        return recording;
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            // The image only borrows the pinned pixels, four bytes each. The load copies them to
            // the GPU, so the pin may end afterwards, and the image must not be unloaded because
            // raylib does not own that memory.
            gpu = RL.LoadTextureFromImage(new Image
            {
                Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        // Sampled as the game samples its pictures, so both draw the same pixels.
        RL.GenTextureMipmaps(ref gpu);
        // Raylib chooses a filter that uses the mipmaps only if the texture already has them, so
        // this comes after their generation.
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private static void Replay(SceneRecording scene, Dictionary<EngineTexture, Texture2D> textures, int height)
    {
        // Commands run in recorded order, since later pictures cover earlier ones and a clip
        // affects what follows it.
        foreach (var command in scene.Commands)
        {
            switch (command)
            {
                case SceneRecording.Quad q:
                    Quad(textures[q.Texture], q);
                    break;
                case SceneRecording.Fan f:
                    Fan(textures[f.Texture], f);
                    break;
                case SceneRecording.Clip c:
                    // Scissor boxes are whole pixels: the origin is cut down and the size rounded
                    // up, so X 10.6 and W 20.2 become 10 and 21.
                    RL.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)MathF.Ceiling(c.Rect.W), (int)MathF.Ceiling(c.Rect.H));
                    break;
                case SceneRecording.Unclip:
                    RL.EndScissorMode();
                    break;
            }
        }
    }

    // What DrawTexturePro does, for a quad given by its corners (cards turn and flip).
    private static void Quad(Texture2D texture, SceneRecording.Quad q)
    {
        // Source rectangles are in pixels and rlgl wants 0 to 1: X 64 in a texture 256 wide
        // becomes 0.25.
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A);
        // Each texture coordinate is set before its vertex, because Vertex2f stores the current
        // one. The corners go top left, bottom left, bottom right, top right, not in the record's
        // order.
        Rlgl.TexCoord2f(q.Source.X * iw, q.Source.Y * ih); Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(q.Source.X * iw, q.Source.Bottom * ih); Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(q.Source.Right * iw, q.Source.Bottom * ih); Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(q.Source.Right * iw, q.Source.Y * ih); Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Fan(Texture2D texture, SceneRecording.Fan f)
    {
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(f.Tint.R, f.Tint.G, f.Tint.B, f.Tint.A);
        // Splits the fan into triangles that share point 0: five points give (0,1,2), (0,2,3) and
        // (0,3,4), and fewer than three draw nothing.
        for (int i = 1; i + 1 < f.Positions.Length; i++)
            foreach (int v in new[] { 0, i, i + 1 })
            {
                Rlgl.TexCoord2f(f.TexCoords[v].X * iw, f.TexCoords[v].Y * ih);
                Rlgl.Vertex2f(f.Positions[v].X, f.Positions[v].Y);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Falls back when the name is absent, is the last argument or is followed by something that is
    /// not a number. The decimal sign is a point whatever the system's culture.
    /// </summary>
    internal static double Number(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Only a missing value gives 1280x720; malformed text such as "1280" throws.
    /// </summary>
    internal static (int, int) Size(string[] args)
    {
        int i = Array.IndexOf(args, "--window");
        if (i < 0 || i + 1 >= args.Length) return (1280, 720);
        var parts = args[i + 1].Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
