/*
 * Builds the pixels of two fixed drop patterns on the CPU. Each public entry point lists its drops
 * from a seeded random sequence and hands them to a shared rasteriser, which first merges them
 * into one height field and then derives both textures from it. The second pass reads neighbouring
 * heights, so it can start only once every drop is in. No state is kept: each call computes and
 * allocates a new pair.
 */
namespace Cadenzo;

/// <summary>
/// The normal and relief textures of the two drop layouts, made from round drops whose height is a
/// hemisphere: drops gathered in the corners, or splattered over the whole lens.
/// </summary>
public static class WaterDrops
{
    public const int Width = 320;
    public const int Height = 180;

    private readonly record struct Drop(float X, float Y, float R);

    public static (Texture2D Normal, Texture2D Relief) Corner() => Draw("corner", CornerDrops());

    public static (Texture2D Normal, Texture2D Relief) Splatter() => Draw("splatter", SplatterDrops());

    private static List<Drop> CornerDrops()
    {
        // The fixed seed repeats the layout on every call; adding, removing or reordering random
        // draws below changes every later drop.
        var rng = new Random(41);
        var drops = new List<Drop>();
        (float X, float Y)[] corners = { (0, 0), (Width, 0), (0, Height), (Width, Height) };
        foreach (var (cx, cy) in corners)
        {
            for (int i = 0; i < 26; i++)
            {
                // Bigger drops sit nearer the corner; smaller ones run further in.
                float d = (float)Math.Pow(rng.NextDouble(), 1.6) * Height * 0.55f;
                // A quarter turn, mirrored for the right and bottom corners, keeps every centre
                // inside the texture.
                float a = (float)(rng.NextDouble() * Math.PI * 0.5);
                float x = cx == 0 ? d * MathF.Cos(a) : Width - (d * MathF.Cos(a));
                float y = cy == 0 ? d * MathF.Sin(a) : Height - (d * MathF.Sin(a));
                // The distance d stays below 99 (180 * 0.55), so the radius runs from 5 at that
                // limit up to nearly 16 at the corner itself.
                float r = 3 + ((1 - (d / (Height * 0.55f))) * 11 * (float)rng.NextDouble()) + 2;
                drops.Add(new Drop(x, y, r));
            }
        }
        return drops;
    }

    private static List<Drop> SplatterDrops()
    {
        var rng = new Random(97);
        var drops = new List<Drop>();
        for (int i = 0; i < 14; i++)
        {
            float x = (float)rng.NextDouble() * Width;
            float y = (float)rng.NextDouble() * Height;
            float r = 5 + ((float)rng.NextDouble() * 9);
            drops.Add(new Drop(x, y, r));
            // A splash throws a few small droplets around its drop.
            int n = 3 + rng.Next(5);
            for (int k = 0; k < n; k++)
            {
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                // Droplet centres lie 1.4 to 3.2 radii out, so some fall beyond the texture; Draw
                // clips them.
                float d = r * (1.4f + ((float)rng.NextDouble() * 1.8f));
                drops.Add(new Drop(x + (d * MathF.Cos(a)), y + (d * MathF.Sin(a)), 1.2f + ((float)rng.NextDouble() * 2.2f)));
            }
        }
        return drops;
    }

    private static (Texture2D Normal, Texture2D Relief) Draw(string name, List<Drop> drops)
    {
        var height = new float[Width * Height];
        foreach (var d in drops)
        {
            // Clipping to the texture leaves an empty range for a drop wholly outside it.
            int x0 = Math.Max(0, (int)(d.X - d.R - 1)), x1 = Math.Min(Width - 1, (int)(d.X + d.R + 1));
            int y0 = Math.Max(0, (int)(d.Y - d.R - 1)), y1 = Math.Min(Height - 1, (int)(d.Y + d.R + 1));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float dx = (x + 0.5f - d.X) / d.R, dy = (y + 0.5f - d.Y) / d.R;
                    float q = 1 - (dx * dx) - (dy * dy);
                    if (q > 0)
                    {
                        // Where drops overlap the higher surface wins, so the order of the list
                        // does not matter.
                        height[(y * Width) + x] = Math.Max(height[(y * Width) + x], MathF.Sqrt(q));
                    }
                }
            }
        }
        var normal = new byte[Width * Height * 4];
        var relief = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width) + x;
                float h = height[i];
                float gx = H(height, x + 1, y) - H(height, x - 1, y);
                float gy = H(height, x, y + 1) - H(height, x, y - 1);
                // The tiny offset keeps Normalize from dividing by zero on a flat top, where the
                // slope factor then makes the result zero. A slope of 0.4 gives length 0.6, and
                // from two thirds upward the length stays 1.
                var n = h > 0 ? Vector2.Normalize(new Vector2(-gx, -gy) + new Vector2(0.0001f, 0)) * Math.Min(1f, MathF.Sqrt((gx * gx) + (gy * gy)) * 1.5f) : Vector2.Zero;
                int o = i * 4;
                // Zero tilt is stored as 128; -1 to 1 maps to 1 to 255.
                normal[o] = (byte)Math.Clamp(128 + (n.X * 127), 0, 255);
                normal[o + 1] = (byte)Math.Clamp(128 + (n.Y * 127), 0, 255);
                normal[o + 2] = 255;
                normal[o + 3] = 255;
                byte r = (byte)Math.Clamp(h * 255, 0, 255);
                relief[o] = r;
                relief[o + 1] = r;
                relief[o + 2] = r;
                relief[o + 3] = 255;
            }
        }
        return (new Texture2D(Width, Height, normal, name + " normal"), new Texture2D(Width, Height, relief, name + " relief"));
    }

    /// <summary>
    /// Repeats the edge pixel outside the texture, so border slopes need no special case.
    /// </summary>
    private static float H(float[] h, int x, int y) => h[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];
}
