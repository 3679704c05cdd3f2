/*
 * Checks that an MP3 cut into pieces and decoded on several threads gives the same samples as one
 * decoder reading it from start to end. OneDecoder makes the reference; a file that cannot be cut
 * must instead give the same analysis from memory as from a stream.
 */
using Cadenzo.Analysis;

namespace Cadenzo.Tests.Analysis;

public sealed class Mp3PiecesTests
{
    private static byte[] Bundled(string file) => File.ReadAllBytes(Path.Combine(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory), file));

    /// <summary>
    /// ReadMono may fill only part of the block, so just the samples it reports are kept; zero ends
    /// the loop.
    /// </summary>
    private static float[] OneDecoder(byte[] data)
    {
        using var source = PcmSource.Open(new MemoryStream(data, false), out _)!;
        var all = new List<float>();
        var block = new float[8192];
        int read;
        while ((read = source.ReadMono(block)) > 0)
        {
            all.AddRange(block.AsSpan(0, read).ToArray());
        }
        return all.ToArray();
    }

    [Theory]
    [InlineData("audio/song01.mp3", 1)]
    [InlineData("audio/song04.mp3", 4)]
    [InlineData("preview/song07_preview.mp3", 3)]
    public void Pieces_decoded_on_several_threads_give_the_samples_of_one_decoder(string file, int workers)
    {
        var data = Bundled(file);
        var pieces = Mp3Pieces.TryCreate(data, 0, data.Length, framesPerPiece: 64);
        Assert.NotNull(pieces);
        var joined = new List<float>();
        Assert.True(pieces.Decode(workers, samples =>
        {
            // Samples are appended in the order they are handed over, so the comparison also fails
            // if pieces arrive out of order.
            joined.AddRange(samples.ToArray());
            return true;
        }));
        // Bit for bit, the tail's padding cut as the info frame declares.
        Assert.Equal(OneDecoder(data), joined.ToArray());
    }

    [Fact]
    public void A_file_with_a_broken_frame_header_is_read_by_one_decoder_with_the_same_outcome()
    {
        var data = Bundled("audio/song02.mp3");
        var frames = MpegFrames.Scan(data)!;
        // Garbage where a frame header should be: no run of frames to cut.
        int at = frames.Starts[frames.Count / 2];
        data[at] = 0x00;
        data[at + 1] = 0x00;
        Assert.Null(Mp3Pieces.TryCreate(data, 0, data.Length));
        var inMemory = SongAnalyzer.Analyze(data);
        var streamed = SongAnalyzer.Analyze(new MemoryStream(data, false));
        Assert.Equal(streamed.Failure, inMemory.Failure);
        // When both analyses failed, both sides are null and equal, so the test accepts a shared
        // failure as well as a shared result.
        Assert.Equal(streamed.Analysis?.Onsets.Count, inMemory.Analysis?.Onsets.Count);
        Assert.Equal(streamed.Analysis?.DurationMs, inMemory.Analysis?.DurationMs);
    }
}
