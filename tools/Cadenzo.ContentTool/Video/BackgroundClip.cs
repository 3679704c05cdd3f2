using Cadenzo.Platform;

namespace Cadenzo.ContentTool.Video;

/// <summary>
/// The carousel screen's looping background clip: soft coloured lights drifting over a still dusk
/// gradient. Every motion is a whole number of turns over the clip, so its last frame leads back to
/// its first. Written in the game's frame-clip format, with the first frame as a PNG still beside it.
/// </summary>
public static class BackgroundClip
{
    public const int Width = 320;
    public const int Height = 180;
    public const int Frames = 48;
    public const float Fps = 12f;

    private readonly record struct Light(float Cx, float Cy, float Ax, float Ay, int TurnsX, int TurnsY, float Phase, float Radius, float R, float G, float B);

    private static readonly Light[] _lights =
    {
        new(0.28f, 0.40f, 0.16f, 0.18f, 1, 1, 0.0f, 58, 1.00f, 0.31f, 0.63f),
        new(0.70f, 0.55f, 0.18f, 0.20f, 1, 2, 1.7f, 66, 0.48f, 0.36f, 1.00f),
        new(0.50f, 0.30f, 0.30f, 0.10f, 2, 1, 3.1f, 44, 0.18f, 0.90f, 0.84f),
        new(0.85f, 0.25f, 0.10f, 0.12f, 1, 1, 4.4f, 36, 1.00f, 0.79f, 0.24f),
    };

    /// <summary>RGB frames of the clip, top row first.</summary>
    public static List<byte[]> RenderFrames()
    {
        var frames = new List<byte[]>(Frames);
        for (int f = 0; f < Frames; f++)
        {
            float turn = 2 * MathF.PI * f / Frames;
            var rgb = new byte[Width * Height * 3];
            for (int y = 0; y < Height; y++)
            {
                float v = y / (float)(Height - 1);
                for (int x = 0; x < Width; x++)
                {
                    // Dusk gradient: deep violet at the top to ink at the bottom.
                    float r = 0.10f - (0.06f * v);
                    float g = 0.06f - (0.03f * v);
                    float b = 0.22f - (0.12f * v);
                    foreach (var l in _lights)
                    {
                        float lx = (l.Cx + (l.Ax * MathF.Sin((turn * l.TurnsX) + l.Phase))) * Width;
                        float ly = (l.Cy + (l.Ay * MathF.Cos((turn * l.TurnsY) + l.Phase))) * Height;
                        float dx = x - lx;
                        float dy = y - ly;
                        float k = MathF.Exp(-((dx * dx) + (dy * dy)) / (l.Radius * l.Radius));
                        float pulse = 0.42f + (0.12f * MathF.Sin(turn + l.Phase));
                        r += l.R * k * pulse;
                        g += l.G * k * pulse;
                        b += l.B * k * pulse;
                    }
                    int i = ((y * Width) + x) * 3;
                    rgb[i] = Quantise(r);
                    rgb[i + 1] = Quantise(g);
                    rgb[i + 2] = Quantise(b);
                }
            }
            frames.Add(rgb);
        }
        return frames;
    }

    // Steps of 4 keep the clip small; the lights are soft enough to hide them.
    private static byte Quantise(float c) => (byte)(Math.Clamp((int)(c * 255), 0, 255) & ~3);

    public static byte[] Encode(List<byte[]> frames) => FrameClip.Encode(Width, Height, Fps, frames);

    /// <summary>The first frame as a PNG, the still picture shown when the clip cannot be played.</summary>
    public static byte[] Still(byte[] rgb)
    {
        var rgba = new byte[Width * Height * 4];
        for (int s = 0, d = 0; s < rgb.Length; s += 3, d += 4)
        {
            rgba[d] = rgb[s];
            rgba[d + 1] = rgb[s + 1];
            rgba[d + 2] = rgb[s + 2];
            rgba[d + 3] = 255;
        }
        return new Texture2D(Width, Height, rgba).EncodePng();
    }
}
