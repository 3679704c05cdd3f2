using System.Text.Json;
using Cadenzo.ContentTool.Music;

namespace Cadenzo.Tests.Audio;

/// <summary>
/// Where each hit sound lands against its note in the music, from two recordings of the same song
/// under autoplay: music alone, and music with hit sounds. The first is matched to the second and
/// subtracted, which leaves the hit sounds; each is placed by matching the hit sound itself. The
/// song's time 0 is placed by matching the music against the song as the content tool renders it.
/// </summary>
internal static class HeardSync
{
    /// <summary>Offsets in ms (hit sound minus note; negative = the hit sound comes first), one per note heard clearly.</summary>
    public static List<double> Offsets(float[] musicOnly, float[] withHits, float[] rendered, IReadOnlyList<double> noteTimesMs, float[] hitSound, out string how)
    {
        // Song time 0 in the music-only recording: the opening kick, then the rendered song matched to it.
        int zeroA = Signal.FirstAbove(musicOnly, 0.05f);
        int zeroRef = Signal.FirstAbove(rendered, 0.05f);
        Assert.True(zeroA > 0 && zeroRef >= 0, "no music in the recording");
        int lagRef = Signal.BestLag(rendered, 0, Signal.Samples(3000), musicOnly, zeroA - zeroRef, Signal.Samples(15));
        // The second recording against the first, sample for sample.
        int startB = Signal.FirstAbove(withHits, 0.05f);
        int from = lagRef + Signal.Samples(200);
        int lagAB = Signal.BestLag(musicOnly, from, Signal.Samples(2000), withHits, startB - zeroA, Signal.Samples(15));
        double gain = Signal.Gain(withHits, musicOnly, -lagAB, from + lagAB, Signal.Samples(2000));
        var hits = new float[withHits.Length];
        for (int i = 0; i < hits.Length; i++)
        {
            int j = i - lagAB;
            hits[i] = withHits[i] - (j >= 0 && j < musicOnly.Length ? (float)gain * musicOnly[j] : 0f);
        }
        int zeroB = lagRef + lagAB;
        var offsets = new List<double>();
        int window = Signal.Samples(60);
        for (int k = 0; k < noteTimesMs.Count; k++)
        {
            // A note with a neighbour closer than the search window is not placed (its clap would be ambiguous).
            if ((k > 0 && noteTimesMs[k] - noteTimesMs[k - 1] < 150) || (k + 1 < noteTimesMs.Count && noteTimesMs[k + 1] - noteTimesMs[k] < 150))
            {
                continue;
            }
            int expected = zeroB + Signal.Samples(noteTimesMs[k]);
            if (expected + window + hitSound.Length >= hits.Length)
            {
                break;
            }
            if (Signal.RmsDb(hits, expected - window, (2 * window) + hitSound.Length) < -45)
            {
                continue;
            }
            int at = Signal.BestLag(hitSound, 0, hitSound.Length, hits, expected, window);
            offsets.Add(Signal.Ms(at - expected));
        }
        how = "music gain " + gain.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + ", song time 0 at " + Signal.Ms(zeroB).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms of the recording";
        return offsets;
    }

    /// <summary>The song's music as rendered by the content tool (mono, before encoding).</summary>
    public static float[] Rendered(int songId, double seconds)
    {
        var pcm = SongRenderer.Render(Arranger.Arrange(Songs.ById(songId)));
        int n = Math.Min(pcm.Length, Signal.Samples(seconds * 1000));
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = 0.5f * (pcm.L[i] + pcm.R[i]);
        }
        return x;
    }

    /// <summary>The times of the chart's pressed notes (taps, pairs, holds, drags), in order.</summary>
    public static List<double> PressTimes(string chartPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(chartPath));
        var times = new List<double>();
        foreach (var n in doc.RootElement.GetProperty("Notes").EnumerateArray())
        {
            int type = n.GetProperty("TypeNote").GetInt32();
            if (type is >= 0 and <= 3)
            {
                times.Add(n.GetProperty("BMPNote").GetDouble());
            }
        }
        times.Sort();
        return times.Distinct().ToList();
    }
}
