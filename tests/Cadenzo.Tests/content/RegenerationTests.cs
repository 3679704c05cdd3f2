/*
 * Checks the content tool from two sides. RegenerationTests runs the generator into a scratch
 * tree, then compares the results with the committed files under the repository root, and also
 * runs the command line with no encoder to be found. SynthTests calls the audio code directly,
 * limiting a made-up signal and rendering a small song description twice. Each regeneration test
 * creates its own temporary folder and deletes it in a finally block, so a failed assertion leaves
 * nothing behind.
 */
using Cadenzo.ContentTool;
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Music;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Content;

public class RegenerationTests
{
    /// <summary>
    /// Resolved once for the class by searching from the test binaries' folder. A failed search
    /// throws inside the static initializer, so the tests of this class fail together rather than
    /// comparing against a wrong folder.
    /// </summary>
    private static readonly string _root = ContentPaths.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("repository root not found");

    private readonly ITestOutputHelper _output;

    public RegenerationTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>
    /// Regenerates one song into a scratch tree and compares it byte for byte with the committed files.
    /// Audio is compared only where lame is installed; everything else always.
    /// </summary>
    [Fact]
    public void RegeneratedSongIsByteIdenticalWithTheCommittedOne()
    {
        var encoder = Mp3Encoder.TryCreate();
        if (encoder == null)
        {
            _output.WriteLine("lame is not installed: comparing charts, poster and assets only, not the MP3 files");
        }
        string scratch = Path.Combine(Path.GetTempPath(), "cadenzo-regen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The scratch tree gets an empty Cadenzo.sln, the same marker file DesktopRun.RepoRoot
            // searches for. CreateDirectory returns the folder it made, so the folder exists
            // before the file is written.
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(scratch).FullName, "Cadenzo.sln"), "");
            var spec = Songs.ById(1);
            // A null encoder is passed on as it is; the MP3 paths are then left out of the
            // comparison below. TextWriter.Null drops the progress text.
            new ContentGenerator(scratch, encoder, TextWriter.Null).GenerateAll(new[] { spec.Id });

            // Paths are relative to a root, so one entry serves for both trees. Song files need
            // the "content/" prefix added here, while the list, catalogue and sound constants are
            // used without it.
            var compared = new List<string>
            {
                "content/" + ContentPaths.ChartNormal(spec),
                "content/" + ContentPaths.ChartHard(spec),
                "content/" + ContentPaths.Poster(spec),
                ContentPaths.SongListFile,
                ContentPaths.CatalogueFile,
                ContentPaths.HitSoundDir + "/Clap.wav",
                ContentPaths.MenuSoundDir + "/Coin.wav",
            };
            if (encoder != null)
            {
                compared.Add("content/" + ContentPaths.Audio(spec));
                compared.Add("content/" + ContentPaths.Preview(spec));
            }
            foreach (string rel in compared)
            {
                byte[] fresh = File.ReadAllBytes(Path.Combine(scratch, rel));
                byte[] committed = File.ReadAllBytes(Path.Combine(_root, rel));
                Assert.True(fresh.AsSpan().SequenceEqual(committed), rel + " differs from the committed file");
            }
            // Temporary files must be gone once generation has finished, in every subfolder.
            Assert.Empty(Directory.GetFiles(scratch, "*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    [Fact]
    public void GenerateSaysPlainlyWhenLameIsMissing()
    {
        // PATH belongs to the whole process, so it is saved here and put back in the finally block
        // even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("PATH");
        string scratch = Path.Combine(Path.GetTempPath(), "cadenzo-nolame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // The empty scratch folder becomes the entire search path, which hides an installed
            // lame.
            Environment.SetEnvironmentVariable("PATH", scratch);
            var error = new StringWriter();
            int code = Program.Run(new[] { "generate", "--root", scratch }, new StringWriter(), error);
            Assert.NotEqual(0, code);
            Assert.Contains("lame was not found", error.ToString(), StringComparison.Ordinal);
            // The refusal has to come before anything is written, so the root folder must still be
            // empty.
            Assert.Empty(Directory.GetFileSystemEntries(scratch));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", saved);
            Directory.Delete(scratch, true);
        }
    }
}

public class SynthTests
{
    [Fact]
    public void LimiterHoldsEveryPeakUnderTheCeilingWithoutFlatteningQuietParts()
    {
        var buf = new StereoBuffer(44100);
        for (int i = 0; i < buf.Length; i++)
        {
            // Samples 20001 to 21999 peak near 4.0, far over the ceiling; the rest stay at 0.3,
            // well below it.
            double loud = i > 20000 && i < 22000 ? 4.0 : 0.3;
            buf.L[i] = (float)(loud * Math.Sin(i * 0.05));
            buf.R[i] = (float)(loud * Math.Cos(i * 0.031));
        }
        // -1 dB is a gain of about 0.891. Limit changes the buffer in place, so the assertions
        // read the same arrays that were filled above.
        double ceiling = Dsp.DbToGain(-1.0);
        Mixer.Limit(buf, ceiling);
        Assert.True(buf.L.Concat(buf.R).Max(MathF.Abs) <= ceiling + 1e-6);
        // Well before the burst (beyond look-ahead and smoothing) the signal is untouched.
        Assert.Equal((float)(0.3 * Math.Sin(5000 * 0.05)), buf.L[5000], 5);
    }

    [Fact]
    public void RenderingIsAPureFunctionOfTheDescription()
    {
        var spec = new SongDescription
        {
            Id = 99,
            Title = "Test Tune",
            Artist = "Nobody",
            Bpm = 120,
            Tonic = 64,
            Form = new[] { "I2", "V2", "C2" },
            VerseChords = new[] { 1, 4 },
            ChorusChords = new[] { 5, 1 },
            Lead = Timbre.Pluck,
            Pad = Timbre.SoftPad,
            Bass = Timbre.SawBass,
            Arp = Timbre.Bell,
            VerseLyrics = new[] { "one two three four five" },
            ChorusLyrics = new[] { "six se-ven eight nine" },
            Seed = 5,
        };
        // Arranging is repeated as well as rendering, so a random choice in either stage that
        // ignored the seed would show up as a differing sample.
        var a = SongRenderer.Render(Arranger.Arrange(spec));
        var b = SongRenderer.Render(Arranger.Arrange(spec));
        Assert.True(a.L.AsSpan().SequenceEqual(b.L) && a.R.AsSpan().SequenceEqual(b.R));
        double rmsDb = Dsp.GainToDb(Mixer.Rms(a.L, a.R));
        // Two identical silent buffers would pass the comparison above; the loudness range rules
        // that out.
        Assert.InRange(rmsDb, -20, -10);
    }
}
