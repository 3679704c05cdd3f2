/*
 * Tests the audio system that makes no sound but keeps time, loads files and records what was
 * played. Most tests drive it from _now, a hand-moved clock in seconds, so positions are exact and
 * nothing has to wait. Media player completions go through _queue and arrive when it is drained,
 * as they would on the main thread. The constructor and Dispose redirect and restore the static
 * Log, and files live under _dir.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

public sealed class HeadlessAudioTests : IDisposable
{
    private readonly TempFolder _dir = new("cadenzo-audio");
    private readonly MainThreadQueue _queue = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Players get this through a lambda, so adding to it moves their time at once.
    /// </summary>
    private double _now = 100.0;

    public HeadlessAudioTests()
    {
        Log.ToConsole = false;
        Log.Sink = _log.Add;
    }

    public void Dispose()
    {
        Log.Sink = null;
        Log.ToConsole = true;
        _dir.Dispose();
    }

    private string WriteFile(string relative, byte[] data)
    {
        string path = _dir.File(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    [Fact]
    public void SilentPlayerRunsItsClockWhilePlayingAndCompletesOnceOnTheMainThread()
    {
        string path = WriteFile("Data/Data/Audio/song.mp3", TestAudio.Fixture("sine10_info_id3.mp3"));
        // Without the timer the player notices its end only when the test calls it, which keeps
        // the steps below in a fixed order.
        using var player = new SilentMediaPlayer(_queue, () => _now, useTimer: false);
        int completions = 0;
        player.Completion += () => completions++;

        player.SetDataSource("file://" + path);
        Assert.True(player.Prepare());
        // Milliseconds of the whole file: 384 frames of 1152 samples at 44100 Hz, so slightly more
        // than the ten-second tone.
        Assert.Equal(10031, player.Duration);
        Assert.Equal(0, player.CurrentPosition);

        player.Start();
        _now += 2.5;
        Assert.Equal(2500, player.CurrentPosition);
        Assert.True(player.IsPlaying);

        player.Pause();
        // Time that passes during a pause must not count: the position stays at 2500 and goes on
        // from there to 3750.
        _now += 5;
        Assert.Equal(2500, player.CurrentPosition);
        Assert.False(player.IsPlaying);

        player.Start();
        _now += 1.25;
        Assert.Equal(3750, player.CurrentPosition);

        _now += 20;
        // 3750 plus 20000 would overshoot, so the position stops at the duration.
        Assert.Equal(10031, player.CurrentPosition);
        Assert.False(player.IsPlaying);
        // Reading the position has found the end, but the event is only queued; it is raised by
        // Drain.
        Assert.Equal(0, completions);
        _queue.Drain();
        Assert.Equal(1, completions);
        _now += 5;
        // A tick and another read after the end must not queue a second completion.
        player.Tick();
        _ = player.CurrentPosition;
        _queue.Drain();
        Assert.Equal(1, completions);
        Assert.Equal(10031, player.CurrentPosition);

        // Start after the end plays again from the beginning.
        player.Start();
        _now += 1;
        Assert.Equal(1000, player.CurrentPosition);
        player.Stop();
        Assert.Equal(0, player.CurrentPosition);
    }

    [Fact]
    public void SilentPlayerTimerCompletesWithNobodyReadingThePosition()
    {
        string path = WriteFile("short.wav", TestAudio.Wav(0.15));
        // This player runs on the real clock with its timer, so the test has to pump the queue and
        // wait.
        using var player = new SilentMediaPlayer(_queue);
        int completions = 0;
        player.Completion += () => completions++;
        player.SetDataSource(path);
        Assert.True(player.Prepare());
        player.Start();
        MainThreadPump.Until(_queue, () => completions > 0, timeoutMs: 20000);
        // Leaves time for a wrongly repeated completion to reach the queue before the count is
        // checked.
        Thread.Sleep(50);
        _queue.Drain();
        Assert.Equal(1, completions);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData("missing.mp3", false)]
    [InlineData("text.mp3", true)]
    public void SilentPlayerRefusesWhatItCannotPlay(string name, bool create)
    {
        string path = create ? WriteFile(name, "not audio"u8.ToArray()) : _dir.File(name);
        using var player = new SilentMediaPlayer(_queue, () => _now, useTimer: false);
        player.SetDataSource(path);
        Assert.False(player.Prepare());
        Assert.Contains(_log, l => l.StartsWith("warn: media player", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
        // Start after a failed Prepare must do nothing.
        player.Start();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void SoundPoolLoadsAssetsCountsPlaysAndRefusesPathsOutsideTheAssets()
    {
        string assets = _dir.File("assets");
        WriteFile("assets/Audio/Clap.wav", TestAudio.Wav(0.1));
        WriteFile("assets/Audio/Broken.wav", "RIFF????"u8.ToArray());
        // This is a valid WAV, so its refusal below can only come from the path that leaves the
        // assets folder.
        WriteFile("secret.wav", TestAudio.Wav(0.1));
        var audio = new HeadlessAudioSystem(_queue, assets, () => _now);
        var pool = audio.CreateSoundPool(16);

        // Load and Play answer 0 for failure, so a usable id is never 0.
        int clap = pool.Load("Audio/Clap.wav");
        Assert.NotEqual(0, clap);
        Assert.Equal(0, pool.Load("Audio/Missing.wav"));
        Assert.Equal(0, pool.Load("Audio/Broken.wav"));
        Assert.Equal(0, pool.Load("../secret.wav"));

        // A right volume of -1 means the same as the left, so both are recorded as 0.7.
        Assert.NotEqual(0, pool.Play(clap, 0.7f, -1f, 1, 0, 1f));
        Assert.NotEqual(0, pool.Play(clap, 0.2f, 0.4f, 1, 0, 1f));
        Assert.Equal(0, pool.Play(12345, 1f, 1f, 1, 0, 1f));

        var plays = audio.SoundPools.Single().Plays;
        // The refused play of the unknown id is not recorded.
        Assert.Equal(2, plays.Count);
        Assert.Equal(("Audio/Clap.wav", 0.7f, 0.7f), (plays[0].AssetPath, plays[0].LeftVolume, plays[0].RightVolume));
        Assert.Equal((0.2f, 0.4f), (plays[1].LeftVolume, plays[1].RightVolume));

        pool.Unload(clap);
        Assert.Equal(0, pool.Play(clap, 1f, 1f, 1, 0, 1f));
        pool.Release();
        Assert.Equal(0, pool.Load("Audio/Clap.wav"));
    }

    [Fact]
    public void VoicesPlayForTheClipsLengthAndRecordWhatWasPlayed()
    {
        var audio = new HeadlessAudioSystem(_queue, _dir.Path, () => _now);
        var clip = audio.DecodeClip(TestAudio.Wav(0.5), "Coin.wav");
        Assert.NotNull(clip);
        Assert.Equal("wav", clip!.Format);
        Assert.Null(audio.DecodeClip("nope"u8.ToArray(), "x"));

        var voice = audio.CreateVoice();
        voice.Play(clip, 0.8f, loop: false);
        Assert.True(voice.IsPlaying);
        // The clip lasts 0.5 s, so 0.6 s later the voice has stopped without being told to.
        _now += 0.6;
        Assert.False(voice.IsPlaying);

        var loop = audio.CreateVoice();
        loop.Play(clip, 0.3f, loop: true);
        _now += 10;
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);

        // The second start is at 100.6 because the clock had moved by 0.6 before it; the later 10
        // s do not matter.
        Assert.Equal(
            new[] { new VoicePlay("Coin.wav", 0.8f, false, 100.0), new VoicePlay("Coin.wav", 0.3f, true, 100.6) },
            audio.VoicePlays);
    }

    [Fact]
    public void WithoutRecordingNothingItMadeIsKeptOnceTheGameDropsIt()
    {
        WriteFile("assets/Audio/Clap.wav", TestAudio.Wav(0.1));
        var audio = new HeadlessAudioSystem(_queue, _dir.File("assets"), () => _now, record: false);
        var clip = audio.DecodeClip(TestAudio.Wav(0.5), "Coin.wav")!;
        // This voice outlives the visits, so its own list of plays would grow if recording were
        // still on.
        var ui = (HeadlessVoice)audio.CreateVoice();
        var made = new List<WeakReference>();
        // Ten visits: a song player, a hit-sound pool and a voice each, played, then let go.
        for (int visit = 0; visit < 10; visit++)
        {
            Visit(audio, clip, made);
            ui.Play(clip, 1f, loop: false);
        }
        // The second collection takes objects that had to wait for their finalizers in the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(made, w => Assert.False(w.IsAlive, w.Target?.GetType().Name + " is still held"));
        Assert.Empty(audio.MediaPlayers);
        Assert.Empty(audio.SoundPools);
        Assert.Empty(audio.VoicePlays);
        Assert.Empty(ui.Plays);
        // It still plays by the clock.
        Assert.True(ui.IsPlaying);
        // The clock stood still during the visits, so this passes the end of the last 0.5 s play.
        _now += 0.6;
        Assert.False(ui.IsPlaying);
    }

    /// <summary>
    /// If this were inlined, its locals could stay reachable from the caller's frame and the
    /// objects would look held when they are not.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Visit(HeadlessAudioSystem audio, AudioClip clip, List<WeakReference> made)
    {
        var player = audio.CreateMediaPlayer();
        var pool = audio.CreateSoundPool(16);
        int clap = pool.Load("Audio/Clap.wav");
        Assert.NotEqual(0, pool.Play(clap, 1f, -1f, 1, 0, 1f));
        var voice = audio.CreateVoice();
        voice.Play(clip, 1f, loop: false);
        pool.Release();
        player.Dispose();
        voice.Dispose();
        // Weak references let the test watch the objects without keeping them alive itself.
        made.Add(new WeakReference(player));
        made.Add(new WeakReference(pool));
        made.Add(new WeakReference(voice));
    }

    [Fact]
    public void MediaPlayersComeFromTheFactoryWhenATestSetsOne()
    {
        var audio = new HeadlessAudioSystem(_queue, _dir.Path, () => _now);
        Assert.False(audio.HasDevice);
        Assert.IsType<SilentMediaPlayer>(audio.CreateMediaPlayer());
        var manual = new ManualMediaPlayer();
        audio.MediaPlayerFactory = () => manual;
        Assert.Same(manual, audio.CreateMediaPlayer());
        // The default player and the one from the factory are both listed.
        Assert.Equal(2, audio.MediaPlayers.Count);

        int completions = 0;
        manual.Completion += () => completions++;
        manual.SetDataSource("file:///x/song.mp3");
        manual.Start();
        manual.Position = 1234;
        // The manual player raises its event directly, so the count is 1 without draining the
        // queue.
        manual.FireCompletion();
        Assert.Equal((1, 1234, 1, false, "file:///x/song.mp3"), (manual.StartCount, manual.CurrentPosition, completions, manual.IsPlaying, manual.DataSource));
    }
}
