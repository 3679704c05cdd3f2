/*
 * Checks how length and format are read from the bytes of MP3 and WAV files, without playing them.
 * Mp3Info and WavInfo are tested directly, and AudioFileProbe as the common entry that picks the
 * format. The inputs are encoded fixtures, streams built by TestAudio with a known number of
 * frames, and data that is not audio. Expected MP3 lengths follow from whole frames, so most
 * comparisons allow a few frames of difference. Unreadable input must give false or null.
 */
using Cadenzo.Tests.Support;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Platform;

public sealed class AudioFileInfoTests
{
    private readonly ITestOutputHelper _output;

    public AudioFileInfoTests(ITestOutputHelper output)
    {
        _output = output;
    }

    // 10 s of a 440 Hz sine, encoded by lame 3.100: CBR 64 kbit/s MPEG-1 with an ID3v2 tag and an Info
    // header; VBR (-V 9, MPEG-2) with a Xing header; CBR 32 kbit/s MPEG-2 with no header at all (-t),
    // which has to be walked frame by frame.
    [Theory]
    [InlineData("sine10_info_id3.mp3", 44100, 1, true)]
    [InlineData("sine10_vbr_xing.mp3", 22050, 2, true)]
    [InlineData("sine10_no_header.mp3", 22050, 2, false)]
    public void LameEncodedTenSecondsMeasuresTenSeconds(string file, int sampleRate, int mpegVersion, bool frameCountHeader)
    {
        Assert.True(Mp3Info.TryRead(TestAudio.Fixture(file), out var info));
        _output.WriteLine($"{file}: {info!.Duration:0.0000} s ({info.FrameCount} frames), gapless {info.GaplessDuration:0.0000} s");
        // The encoder adds delay and padding and fills whole frames of about 0.026 s, so the plain
        // duration may be off by a little over two frames.
        Assert.Equal(10.0, info!.Duration, 0.06);
        Assert.Equal(sampleRate, info.SampleRate);
        Assert.Equal(mpegVersion, info.MpegVersion);
        Assert.Equal(3, info.Layer);
        Assert.Equal(1, info.Channels);
        Assert.Equal(frameCountHeader, info.HasFrameCountHeader);
        if (frameCountHeader)
        {
            // lame's own tag gives its delay and padding: the encoded 441000 samples exactly.
            Assert.Equal(10.0, info.GaplessDuration, 0.001);
        }
    }

    [Theory]
    [InlineData(3.0, false, 0)]
    [InlineData(3.0, true, 0)]
    [InlineData(3.0, false, 4096)]
    [InlineData(0.2, false, 0)]
    public void MadeUpStreamsGiveTheirFrameCount(double seconds, bool xing, int id3Bytes)
    {
        byte[] data = TestAudio.Mp3(seconds, xing, id3Bytes);
        // Lengths are rounded to whole frames: 3.0 s is 114.84, so 115 frames, and 0.2 s is 7.66,
        // so 8. The same count is expected with and without the Xing header.
        int frames = (int)Math.Round(seconds * TestAudio.Mp3SampleRate / TestAudio.Mp3SamplesPerFrame);
        Assert.True(Mp3Info.TryRead(data, out var info));
        Assert.Equal(frames, info!.FrameCount);
        // The tag's bytes are skipped, so the first frame is found right behind them, at 4096 in
        // the third row.
        Assert.Equal(id3Bytes, info.FirstFrameOffset);
        Assert.Equal(frames * 1152.0 / 44100.0, info.Duration, 1e-9);
    }

    /// <summary>
    /// The cut rows still carry a header that announces the full 10 s, so only counting the frames
    /// present gives 2.5 s or 2.0 s. The value -1 stands for a null result, which is what a WAV
    /// gives as well.
    /// </summary>
    [Theory]
    [InlineData("the whole lame file with its Info header and tag", 10.0)]
    [InlineData("the lame file cut to a quarter", 2.5)]
    [InlineData("made-up frames with a Xing count, cut to a fifth", 2.0)]
    [InlineData("two runs of frames with junk and a tag between", 2.0)]
    [InlineData("no audio", -1)]
    [InlineData("a WAV file", -1)]
    public void Measuring_what_is_present_walks_the_frames_and_trusts_no_count_header(string what, double seconds)
    {
        byte[] lame = TestAudio.Fixture("sine10_info_id3.mp3");
        byte[] xing = TestAudio.Mp3(10, xingHeader: true);
        // An old-style ID3 tag is 128 bytes long and starts with the letters TAG.
        byte[] tag = new byte[128];
        "TAG"u8.CopyTo(tag);
        byte[] data = what switch
        {
            "the whole lame file with its Info header and tag" => lame,
            "the lame file cut to a quarter" => lame[..(lame.Length / 4)],
            "made-up frames with a Xing count, cut to a fifth" => xing[..(xing.Length / 5)],
            "two runs of frames with junk and a tag between" => [.. TestAudio.Mp3(1.0), 0x00, 0xFF, 0x12, .. tag, .. TestAudio.Mp3(1.0)],
            "a WAV file" => TestAudio.Wav(1.0),
            _ => "<html>not audio</html>"u8.ToArray(),
        };
        double? present = Mp3Info.MeasurePresent(new MemoryStream(data));
        if (seconds < 0)
        {
            Assert.Null(present);
            return;
        }
        Assert.NotNull(present);
        // Whole frames of 1152 samples, and a tag's bytes count for nothing.
        Assert.Equal(seconds, present!.Value, 0.15);
    }

    [Fact]
    public void JunkBetweenFramesAndATrailingTagAreSkipped()
    {
        byte[] a = TestAudio.Mp3(1.0);
        byte[] b = TestAudio.Mp3(1.0);
        byte[] tag = new byte[128];
        "TAG"u8.CopyTo(tag);
        // The junk holds an 0xFF, which is how a frame header starts, but the 0x12 after it lacks
        // the remaining sync bits. The reader has to go on searching instead of stopping there.
        byte[] data = [.. a, 0x00, 0xFF, 0x12, 0x34, 0x56, .. b, .. tag];
        Assert.True(Mp3Info.TryRead(data, out var info));
        // One second is 38.28 frames, rounded to 38, so both runs together give 76.
        Assert.Equal(2 * Math.Round(44100.0 / 1152), info!.FrameCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html><body>404 Not Found</body></html>")]
    [InlineData("{\"notes\":[]}")]
    public void TextIsNotAudio(string text)
    {
        byte[] data = System.Text.Encoding.UTF8.GetBytes(text);
        Assert.False(Mp3Info.TryRead(data, out _));
        Assert.False(AudioFileProbe.TryProbe(data, out _, out _));
        // Unreadable data yields no clip at all, so callers have to handle null.
        Assert.Null(AudioFileProbe.ToClip(data, "x"));
    }

    [Fact]
    public void RandomBytesWithStraySyncWordsAreNotAudio()
    {
        var random = new Random(11);
        // An 11-bit sync pattern turns up by chance about once in 2048 positions, so roughly a
        // hundred times in this data. One match therefore cannot be enough to accept a file; the
        // fixed seed keeps the data the same on each run.
        byte[] data = new byte[200_000];
        random.NextBytes(data);
        Assert.False(Mp3Info.TryRead(data, out _));
    }

    [Theory]
    [InlineData(0.25, 22050, 1)]
    [InlineData(1.5, 44100, 2)]
    public void WavLengthComesFromItsDataChunk(double seconds, int rate, int channels)
    {
        byte[] data = TestAudio.Wav(seconds, rate, channels);
        Assert.True(WavInfo.TryRead(data, out var info));
        Assert.Equal(seconds, info!.Duration, 0.001);
        Assert.Equal(rate, info.SampleRate);
        Assert.Equal(channels, info.Channels);
        // The probe must agree with the direct reader, so both are checked on the same bytes.
        Assert.True(AudioFileProbe.TryProbe(data, out double probed, out string format));
        Assert.Equal("wav", format);
        Assert.Equal(seconds, probed, 0.001);
    }

    [Fact]
    public void ACutOffWavCountsOnlyWhatIsThere()
    {
        byte[] full = TestAudio.Wav(1.0, 22050, 1);
        // Keeps the 44-byte header and half of the 44100 data bytes: 22050 bytes are 11025 mono
        // samples of two bytes, or 0.5 s. The header still announces one second, so the length has
        // to be limited to the bytes present.
        byte[] half = full[..(44 + 22050)];
        Assert.True(WavInfo.TryRead(half, out var info));
        Assert.Equal(0.5, info!.Duration, 0.001);
    }

    [Fact]
    public void ProbeNamesTheFormat()
    {
        // Uses the file with a variable bit rate, whose length cannot be worked out from its size
        // and the first frame's bit rate.
        Assert.True(AudioFileProbe.TryProbe(TestAudio.Fixture("sine10_vbr_xing.mp3"), out double seconds, out string format));
        Assert.Equal("mp3", format);
        Assert.Equal(10.0, seconds, 0.06);
    }
}
