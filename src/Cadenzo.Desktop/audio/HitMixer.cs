using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// Hit sounds mixed sample by sample into one stream that the device pulls on its own thread. The
/// device takes audio a period at a time (10 to 25 ms), so a sound simply started at a press would
/// come out at the start of the next period: up to a period early against the music the song clock
/// is showing. Here a sound starts that far into the next period which the press came after the
/// device's last pull, so it lands in the music where the clock stood at the press (the press's own
/// time, which the frame may handle a few milliseconds later).
/// </summary>
internal sealed unsafe class HitMixer : IDisposable
{
    public const int Rate = 44100;

    private sealed class Voice
    {
        public float[] Samples = [];
        public long Start;
        public float Left;
        public float Right;
    }

    private static HitMixer? _current;

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly AudioStream _stream;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private long _frames;
    private double _lastPull;
    private volatile int _periodFrames;

    private HitMixer(AudioStream stream)
    {
        _stream = stream;
    }

    /// <summary>Opens the stream; null when the device gives none.</summary>
    public static HitMixer? Open()
    {
        var stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return null;
        }
        var mixer = new HitMixer(stream);
        _current = mixer;
        Raylib.SetAudioStreamCallback(stream, &Pull);
        Raylib.PlayAudioStream(stream);
        return mixer;
    }

    /// <summary>
    /// Starts a mono sound where the music stood <paramref name="ageSeconds"/> ago (the press being
    /// handled happened then), but never before the device's last pull; left and right gains as given.
    /// </summary>
    public void Play(float[] samples, float left, float right, double ageSeconds)
    {
        lock (_gate)
        {
            double since = _watch.Elapsed.TotalSeconds - _lastPull - ageSeconds;
            // A press long after the last pull (the device stalled, or has not started) starts at once.
            long delay = Math.Clamp((long)Math.Round(since * Rate), 0, Rate / 20);
            _voices.Add(new Voice { Samples = samples, Start = _frames + delay, Left = left, Right = right });
        }
    }

    /// <summary>Frames the device took in its last pull (its period), or 0 before the first.</summary>
    public int PeriodFrames => _periodFrames;

    /// <summary>Called by the device's thread for the next frames (stereo floats).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames) => _current?.Fill((float*)buffer, (int)frames);

    private void Fill(float* output, int frames)
    {
        new Span<float>(output, frames * 2).Clear();
        lock (_gate)
        {
            long from = _frames;
            for (int v = _voices.Count - 1; v >= 0; v--)
            {
                var voice = _voices[v];
                int first = (int)Math.Max(0, voice.Start - from);
                for (int i = first; i < frames; i++)
                {
                    long s = from + i - voice.Start;
                    if (s >= voice.Samples.Length)
                    {
                        break;
                    }
                    float x = voice.Samples[s];
                    output[2 * i] += x * voice.Left;
                    output[(2 * i) + 1] += x * voice.Right;
                }
                if (from + frames - voice.Start >= voice.Samples.Length)
                {
                    _voices.RemoveAt(v);
                }
            }
            _frames += frames;
            _periodFrames = frames;
            _lastPull = _watch.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Stops every sound that is playing.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _voices.Clear();
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        lock (_gate)
        {
            _voices.Clear();
        }
        _current = null;
    }
}
