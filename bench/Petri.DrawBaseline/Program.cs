using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Petri.DrawBaseline;

/// <summary>
/// The yardstick for the game's drawing: the least a Raylib-cs program can do to put a crowd on screen. A window of
/// the game's size, one atlas texture, 3,000 quads of 24 pixels moving about, all in one draw call a frame, frame
/// rate uncapped unless told. Prints the frame rate the same way the tools' <c>bench-draw</c> does (from the mean frame
/// time). Options: <c>[frames] [--size WxH] [--quads N] [--msaa] [--fps N]</c> (<c>--msaa</c> asks for a 4× multisampled
/// window; <c>--fps</c> caps the frame rate with the window library's own limiter, the yardstick for a capped loop).
/// </summary>
public static class Program
{
    private const int AtlasSide = 256;
    private const int Cell = 128;

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 600;
        int warmup = Math.Clamp(frames / 5, 10, 120);
        int width = 540;
        int height = 960;
        int quads = 3000;
        int fps = 0;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--size" && args[i + 1].Split('x') is [string w, string h])
            {
                width = int.Parse(w, CultureInfo.InvariantCulture);
                height = int.Parse(h, CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--quads")
            {
                quads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--fps")
            {
                fps = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool msaa = args.Contains("--msaa");
        if (msaa)
        {
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        }

        Raylib.InitWindow(width, height, "draw baseline");
        Raylib.SetTargetFPS(fps);
        Texture2D atlas = MakeAtlas();

        var rng = new Random(1);
        var pos = new Vector2[quads];
        var vel = new Vector2[quads];
        var cell = new int[quads];
        for (int i = 0; i < quads; i++)
        {
            pos[i] = new Vector2(rng.NextSingle() * width, rng.NextSingle() * height);
            vel[i] = new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 60f;
            cell[i] = rng.Next(4);
        }

        var times = new List<double>(frames);
        long last = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < warmup + frames && !Raylib.WindowShouldClose(); frame++)
        {
            const float dt = 1f / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(5, 8, 18, 255));
            for (int i = 0; i < quads; i++)
            {
                Vector2 p = pos[i] + vel[i] * dt;
                p.X = p.X < 0f ? p.X + width : p.X > width ? p.X - width : p.X;
                p.Y = p.Y < 0f ? p.Y + height : p.Y > height ? p.Y - height : p.Y;
                pos[i] = p;
                var src = new Rectangle(cell[i] % 2 * Cell, cell[i] / 2 * Cell, Cell, Cell);
                Raylib.DrawTexturePro(atlas, src, new Rectangle(p.X, p.Y, 24f, 24f), new Vector2(12f, 12f), frame + i, Color.White);
            }

            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (frame == 0)
            {
                // Counted from the process start as the game counts its own (the yardstick for its first frame).
                using var self = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after launch."));
            }

            if (frame >= warmup)
            {
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            }

            last = now;
        }

        Raylib.UnloadTexture(atlas);
        Raylib.CloseWindow();
        if (times.Count == 0)
        {
            return 0;
        }

        times.Sort();
        double mean = times.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Baseline: {quads} atlas quads of 24 px in one draw call, {width}x{height}{(msaa ? ", 4x MSAA" : "")}, {times.Count} frames after {warmup} warm-up frames; {1000.0 / mean:0} frames per second (median frame {times[times.Count / 2]:0.000} ms)"));
        return 0;
    }

    /// <summary>Four soft discs in a 2×2 atlas, mipmapped and filtered bilinear, like painted sprites.</summary>
    private static Texture2D MakeAtlas()
    {
        Image image = Raylib.GenImageColor(AtlasSide, AtlasSide, new Color(255, 255, 255, 0));
        Color[] tints = [new(120, 255, 160, 255), new(255, 150, 220, 255), new(140, 200, 255, 255), new(255, 220, 120, 255)];
        for (int c = 0; c < 4; c++)
        {
            Raylib.ImageDrawCircle(ref image, c % 2 * Cell + Cell / 2, c / 2 * Cell + Cell / 2, Cell / 2 - 6, tints[c]);
        }

        Raylib.ImageMipmaps(ref image);
        Texture2D t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }
}
