using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

/// <summary>
/// The yardstick for a frame of play: a minimal program on the game's window library drawing a given
/// number of textured, blended quads a frame from one picture with the default shader, uncapped, so
/// that together they cover the screen as often as the game's frame does (its overdraw). Prints the
/// mean and median frame time and the peak resident memory. Variants take on one trait of the game's
/// frame at a time: --mipmaps (a mipmapped picture), --level0 (mipmapped but read from its full-size
/// level), --atlas (each quad reads its own part of a 2048 x 2048 picture, as from an atlas page),
/// --target (drawn into a render target that is then copied to the screen, as the world is while a
/// screen effect shows).
///   dotnet run -c Release --project tools/Cadenzo.QuadBench -- --quads 1500 --overdraw 2.4 --seconds 20 [--fragment FILE] [--mipmaps] [--level0] [--atlas] [--target]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int quads = int.Parse(Arg(args, "--quads", "1500"), inv);
        float overdraw = float.Parse(Arg(args, "--overdraw", "2.0"), inv);
        double seconds = double.Parse(Arg(args, "--seconds", "20"), inv);
        int width = int.Parse(Arg(args, "--width", "1280"), inv);
        int height = int.Parse(Arg(args, "--height", "720"), inv);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "quads");
        Raylib.SetTargetFPS(0);
        float side = MathF.Sqrt(overdraw * width * height / Math.Max(1, quads));
        // One picture with soft alpha drawn near its own size, as the game's pictures are.
        bool atlas = args.Contains("--atlas");
        int size = atlas ? 2048 : Math.Clamp((int)MathF.Ceiling(side), 16, 2048);
        var image = Raylib.GenImageGradientRadial(size, size, 0.3f, Color.White, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (args.Contains("--mipmaps"))
        {
            // As the glyph page is: a mipmapped texture read at full size.
            Raylib.GenTextureMipmaps(ref texture);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        if (args.Contains("--level0"))
        {
            // Mipmapped, but read from its full-size level only (a minifying filter without mipmaps).
            Rlgl.TextureParameters(texture.Id, 0x2801, 0x2601);
        }
        // --fragment FILE: the quads drawn through this fragment shader instead of the library's own.
        string fragment = Arg(args, "--fragment", "");
        var shader = fragment.Length > 0 ? Raylib.LoadShaderFromMemory(null, File.ReadAllText(fragment)) : default;
        var rng = new Random(7);
        var at = new Vector2[quads];
        for (int i = 0; i < quads; i++)
        {
            at[i] = new Vector2((float)rng.NextDouble() * (width - side), (float)rng.NextDouble() * (height - side));
        }
        bool viaTarget = args.Contains("--target");
        var target = viaTarget ? Raylib.LoadRenderTexture(width, height) : default;
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        int frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            if (viaTarget)
            {
                Raylib.BeginTextureMode(target);
            }
            Raylib.ClearBackground(Color.Black);
            if (shader.Id != 0)
            {
                Raylib.BeginShaderMode(shader);
            }
            for (int i = 0; i < quads; i++)
            {
                // The quads move a little each frame, as notes do.
                var p = at[i] + new Vector2(0, (frame + i) % 16);
                var source = atlas ? new Rectangle((i * 97) % (size - side), (i * 61) % (size - side), side, side) : new Rectangle(0, 0, texture.Width, texture.Height);
                Raylib.DrawTexturePro(texture, source, new Rectangle(p.X, p.Y, side, side), Vector2.Zero, 0, Color.White);
            }
            if (shader.Id != 0)
            {
                Raylib.EndShaderMode();
            }
            if (viaTarget)
            {
                Raylib.EndTextureMode();
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
            }
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            // The first second warms up (the compiler, the driver's first buffers).
            if (clock.Elapsed.TotalSeconds > 1)
            {
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            }
            last = now;
            frame++;
        }
        if (shader.Id != 0)
        {
            Raylib.UnloadShader(shader);
        }
        if (viaTarget)
        {
            Raylib.UnloadRenderTexture(target);
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        times.Sort();
        double mean = times.Count > 0 ? times.Average() : 0;
        double median = times.Count > 0 ? times[times.Count / 2] : 0;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine(string.Create(inv, $"quads: {quads} a frame, side {side:0.0} px, {times.Count} frames, mean {mean:0.00} ms, median {median:0.00} ms, peak {peak / 1e6:0.0} MB"));
        return 0;
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
