/*
 * Keeps per-frame measurements in memory and moves them to a text file one block at a time. Record
 * fills the same slot of several parallel arrays and calls Flush once the block is full; Flush
 * writes a row per slot and empties the block, while the frame number, worst frame and launch
 * figures run on for the whole session. Dispose writes the rows still waiting and then the
 * summary. Nothing is locked, so calls must not overlap.
 */
using System.Globalization;
using Cadenzo.Platform;

namespace Cadenzo.Desktop;

/// <summary>
/// Records every frame's interval, the renderer's counters and the active scene in preallocated
/// arrays, and writes them as a tab-separated file with the worst frame at the end. Recording
/// allocates nothing; the file is written in blocks when the arrays fill and at exit.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    private const int Block = 8192;

    private readonly StreamWriter _writer;
    private readonly double[] _ms = new double[Block];
    private readonly double[] _at = new double[Block];
    private readonly RenderCounters[] _counters = new RenderCounters[Block];
    private readonly int[] _scene = new int[Block];
    private readonly long[] _rss = new long[Block];
    private readonly bool[] _shot = new bool[Block];
    private readonly FramePhases[] _phases = new FramePhases[Block];
    private readonly double[] _gcPause = new double[Block];
    /// <summary>
    /// Scene names in order of first appearance. The list is never cleared, so the indexes in
    /// _scene stay valid from one block to the next.
    /// </summary>
    private readonly List<string> _scenes = new();
    /// <summary>
    /// Slots used in the current block; _frame counts all frames since the log was opened.
    /// </summary>
    private int _count;
    private int _frame;
    /// <summary>
    /// Stays at -1 until a frame qualifies, so any interval of zero or more beats it, and Summary
    /// can tell that there was none.
    /// </summary>
    private double _worstMs = -1;
    private int _worstFrame;
    private string _worstScene = "";
    private long _firstRss;
    private double _launchToFirstFrameMs = -1;

    public FrameLog(string path)
    {
        // The full path is taken first because a bare file name has no directory part of its own.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        _writer = new StreamWriter(path, append: false);
        // These names must keep the order in which Flush writes its cells; a column added in one
        // place has to be added at the same position in the other.
        _writer.WriteLine("frame\tat_s\tms\tscene\tdraw_calls\tflushes\tquads\toverdraw\trss_mb\tscreenshot"
            + "\tstarts_ms\tupdates_ms\tbuild_ms\tactivate_ms\tloaded_ms\tlist_ms\tdraw_ms\tpresent_ms\tuploads\tupload_kpx\tupload_ms\tslowest_start\tslowest_start_ms\tslowest_update\tslowest_update_ms\tevents_ms\tsequences_ms\tslowest_sequence\tslowest_sequence_ms\tbuild_step\tgc_pause_ms");
    }

    /// <summary>The worst frame interval after the first (launch is reported on its own), screenshot frames left out.</summary>
    public double WorstMs => _worstMs;

    /// <summary>Records a frame that took <paramref name="ms"/> since the previous one; RSS is sampled when given (it is not free).</summary>
    public void Record(double atSeconds, double ms, string scene, in RenderCounters counters, long rss, bool screenshot, in FramePhases phases, double gcPauseMs)
    {
        // Tries the most recently added scene by reference, which avoids a search while that scene
        // stays active. Otherwise IndexOf compares by text, so going back from the second scene to
        // the first finds index 0 and adds nothing.
        int sceneIndex = _scenes.Count - 1;
        if (sceneIndex < 0 || !ReferenceEquals(_scenes[sceneIndex], scene))
        {
            sceneIndex = _scenes.IndexOf(scene);
            if (sceneIndex < 0)
            {
                _scenes.Add(scene);
                sceneIndex = _scenes.Count - 1;
            }
        }
        // The first frame sets the launch figures and is kept out of the worst-frame contest,
        // though it still gets its row. On equal intervals the earlier frame stays the worst.
        if (_frame == 0)
        {
            _launchToFirstFrameMs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _firstRss = rss;
        }
        else if (ms > _worstMs && !screenshot)
        {
            _worstMs = ms;
            _worstFrame = _frame;
            _worstScene = scene;
        }
        _ms[_count] = ms;
        _at[_count] = atSeconds;
        _counters[_count] = counters;
        _scene[_count] = sceneIndex;
        _rss[_count] = rss;
        _shot[_count] = screenshot;
        _phases[_count] = phases;
        _gcPause[_count] = gcPauseMs;
        _count++;
        _frame++;
        // Emptying the block here keeps _count a valid index for the next call.
        if (_count == Block)
        {
            Flush();
        }
    }

    private void Flush()
    {
        var inv = CultureInfo.InvariantCulture;
        // Number of the first frame in this block. If 10000 frames were recorded, the final block
        // holds 1808 and starts at 8192.
        int first = _frame - _count;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var c = ref _counters[i];
            _writer.Write((first + i).ToString(inv));
            _writer.Write('\t');
            _writer.Write(_at[i].ToString("0.000", inv));
            _writer.Write('\t');
            _writer.Write(_ms[i].ToString("0.00", inv));
            _writer.Write('\t');
            _writer.Write(_scenes[_scene[i]]);
            _writer.Write('\t');
            _writer.Write(c.DrawCalls.ToString(inv));
            _writer.Write('\t');
            _writer.Write(c.Flushes.ToString(inv));
            _writer.Write('\t');
            _writer.Write(c.Quads.ToString(inv));
            _writer.Write('\t');
            _writer.Write(c.Overdraw.ToString("0.00", inv));
            _writer.Write('\t');
            // A value of zero or less leaves the cell empty, so an unsampled frame is not mistaken
            // for one using no memory.
            _writer.Write(_rss[i] > 0 ? (_rss[i] / 1048576.0).ToString("0.0", inv) : "");
            _writer.Write('\t');
            _writer.Write(_shot[i] ? "1" : "");
            ref readonly var p = ref _phases[i];
            Column(p.StartsMs);
            Column(p.UpdatesMs);
            Column(p.BuildMs);
            Column(p.ActivateMs);
            Column(p.LoadedMs);
            Column(p.ListMs);
            Column(p.DrawMs);
            // Present time comes from the renderer's counters, unlike the phase times around it.
            Column(c.PresentMs);
            _writer.Write('\t');
            _writer.Write(c.Uploads.ToString(inv));
            // Thousands of pixels: 250000 is written as 250.0.
            Column(c.UploadedPixels / 1000.0);
            Column(c.UploadMs);
            _writer.Write('\t');
            _writer.Write(p.SlowestStart?.Name ?? "");
            Column(p.SlowestStartMs);
            _writer.Write('\t');
            _writer.Write(p.SlowestUpdate?.Name ?? "");
            Column(p.SlowestUpdateMs);
            Column(p.EventsMs);
            Column(p.SequencesMs);
            _writer.Write('\t');
            _writer.Write(p.SlowestSequence?.Name ?? "");
            Column(p.SlowestSequenceMs);
            _writer.Write('\t');
            _writer.Write(p.BuildStep.ToString(inv));
            Column(_gcPause[i]);
            _writer.WriteLine();
        }
        _count = 0;
    }

    /// <summary>
    /// Writes the tab before the value, so the caller must not add one of its own.
    /// </summary>
    private void Column(double value)
    {
        _writer.Write('\t');
        _writer.Write(value.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>The closing line: launch to first frame, the worst frame and where it was.</summary>
    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        return "frame log: " + _frame + " frames; launch to first frame " + _launchToFirstFrameMs.ToString("0", inv) + " ms at "
            + (_firstRss / 1048576.0).ToString("0.0", inv) + " MB RSS; worst frame "
            + (_worstMs < 0 ? "none" : _worstMs.ToString("0.0", inv) + " ms (frame " + _worstFrame + ", " + _worstScene + "; screenshot frames left out)");
    }

    public void Dispose()
    {
        // The waiting rows must go out before the summary to keep it the last line; its leading #
        // sets it apart from the data rows.
        Flush();
        _writer.WriteLine("# " + Summary());
        _writer.Dispose();
    }
}
