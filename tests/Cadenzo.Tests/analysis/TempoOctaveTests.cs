using Cadenzo.Analysis;
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Music;

namespace Cadenzo.Tests.Analysis;

/// <summary>
/// Songs rendered by the content tool at fast and slow tempos with the drum patterns of rock and
/// metal: the tempo found is the one the song is written in, not half or double of it.
/// </summary>
public sealed class TempoOctaveTests
{
    private const string Rock = "x.......x.......|....x.......x...|x...x...x...x...";
    private const string RockEighths = "x.......x.......|....x.......x...|x.x.x.x.x.x.x.x.";
    private const string Metal = "x.x.x.x.x.x.x.x.|....x.......x...|x...x...x...x...";
    private const string Ballad = "x.......x.x.....|....x.......x...|x.x.x.x.x.x.x.x.";

    [Theory]
    [InlineData(170, Rock)]
    [InlineData(180, Metal)]
    [InlineData(190, RockEighths)]
    [InlineData(95, RockEighths)]
    [InlineData(90, Ballad)]
    public void The_tempo_found_is_the_written_one(int bpm, string drums)
    {
        var lanes = drums.Split('|');
        var song = Songs.WithDrums(8, bpm, lanes[0], lanes[1], lanes[2], new[] { "I2", "V8", "C8", "V8" }, Songs.ById(8).Seed);
        var pcm = SongRenderer.Render(Arranger.Arrange(song));
        var env = new OnsetEnvelope(Dsp.SampleRate);
        var mono = new float[pcm.Length];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = 0.5f * (pcm.L[i] + pcm.R[i]);
        }
        env.Push(mono);
        env.Finish();
        var analysis = SongAnalyzer.Listen(env, pcm.Length * 1000.0 / Dsp.SampleRate);
        Assert.NotNull(analysis);
        Assert.InRange(analysis.Grid.Bpm, bpm * 0.99, bpm * 1.01);
    }
}
