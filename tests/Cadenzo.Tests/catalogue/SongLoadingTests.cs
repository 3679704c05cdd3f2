/*
 * Checks the panel that prepares a song for play: what it takes from the cache, what it fetches,
 * what it writes to disk and what it shows meanwhile. Setup builds a loopback server, a game with
 * chosen files already cached, a recording loader and a selected song. A test then maps the
 * server's answers, calls Open, and steps frames with WaitFor until the panel is Ready or Failed.
 * Routes and cached files have to be in place before Open, since loading starts there. RawAnswer
 * replaces the server for broken HTTP bodies, and a few tests call the static helpers directly.
 */
using System.Text;
using Cadenzo.Tests.Gameplay;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Catalogue;

public class SongLoadingTests
{
    /// <summary>
    /// Notes scene changes and dialogs instead of carrying them out. The base methods are not
    /// called, so the panel stays available for checks after it has asked for another scene.
    /// </summary>
    private sealed class RecordingLoader : LoadingCtrl
    {
        public readonly List<string> Announcements = new();

        public readonly List<string> Scenes = new();

        public override void LoadScene(string scene) => Scenes.Add(scene);

        /// <summary>
        /// The four texts are joined with "|" so a test can compare a whole dialog as one string.
        /// The two actions are dropped, so no button is ever pressed.
        /// </summary>
        public override void ShowAnnouncement(string header, string description, string btnOk, string btnCancel, Action? actionOk, Action? actionCancel) =>
            Announcements.Add(header + "|" + description + "|" + btnOk + "|" + btnCancel);
    }

    /// <summary>
    /// A chart without notes is still valid: an object whose Notes is an array. The rejected
    /// answers further down break one of these two conditions.
    /// </summary>
    private const string Chart = "{\"Notes\":[]}";

    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// The local names are those used in the cache, while the remote paths stay fixed, so a
        /// test can vary one without the other. A baseUrl sends the game elsewhere, and Server then
        /// sees none of its content requests.
        /// </summary>
        public Setup(string localChart = "c.json", string localAudio = "a.mp3", bool chartCached = false, bool audioCached = false, string? baseUrl = null)
        {
            Server = new LoopbackServer();
            Game = new TestGame(s => s.ContentBaseUrl = baseUrl ?? Server.BaseUrl);
            if (chartCached)
            {
                Game.CacheFile("Json", localChart, Encoding.UTF8.GetBytes(Chart));
            }
            if (audioCached)
            {
                // Ten seconds of audio to match the listed duration "0:10" below; a clearly
                // shorter file would be taken as cut short and fetched again.
                Game.CacheFile("Audio", localAudio, TestAudio.Mp3(10));
            }
            Loader = new GameObject("Loader").AddComponent<RecordingLoader>();
            // The song has to be selected before Open, because the panel loads whichever song is
            // selected.
            PlayHarness.StartReader(Game, PlayHarness.SongList(3, localChart, localAudio, "charts/c.json", "audio/a.mp3", duration: "0:10")).SetSongSelected(3);
        }

        public LoopbackServer Server { get; }

        public TestGame Game { get; }

        public RecordingLoader Loader { get; }

        /// <summary>
        /// Looked up anew on each access, so it can be used once Open has brought up the scene and
        /// not before.
        /// </summary>
        public SongLoading Panel => Game.Get<SongLoading>()!;

        /// <summary>Requests for the chart and the audio (the card's poster is fetched beside them).</summary>
        public List<string> Paths => AllPaths.Where(p => !p.StartsWith("/posters/", StringComparison.Ordinal)).ToList();

        /// <summary>
        /// Kept in the order of the server's list, which lets a test check that the chart was asked
        /// for before the audio.
        /// </summary>
        public List<string> AllPaths => Server.Requests.Select(r => r.PathAndQuery).ToList();

        public string Progress => Panel._txtProcess!.Value;

        public void Open() => Game.Open(StringDefine.SCENE_MAIN);

        public bool PlayShown => Panel._btnPlay!.GameObject.ActiveSelf;

        /// <summary>Steps frames paced by the wall clock, since transfers run in real time.</summary>
        public bool WaitFor(Func<bool> done, Action? eachFrame = null)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                // Gives up by returning false instead of throwing, so the caller's assertion can
                // add its own message.
                if (clock.Elapsed.TotalSeconds > 15)
                {
                    return false;
                }
                Game.Step();
                // Runs after every step, including the one that makes done true, so the last state
                // is sampled as well.
                eachFrame?.Invoke();
                // Gives the transfers real time to advance; without the pause the loop would spin
                // through frames while the sockets had delivered nothing.
                Thread.Sleep(4);
            }
            return true;
        }

        /// <summary>
        /// The game goes first, so its transfers are not left facing a server that has already
        /// gone.
        /// </summary>
        public void Dispose()
        {
            Game.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void The_poster_the_lobby_decoded_is_shown_as_it_is_and_one_only_on_disk_is_decoded_and_kept()
    {
        // The shared pictures outlive a single game, so they are cleared here and again in the
        // finally block; otherwise another test using "p.png" could find this one's picture.
        CoverTextures.Shared.Clear();
        try
        {
            // The block form disposes this game before the second one starts.
            using (var kept = new Setup(chartCached: true, audioCached: true))
            {
                // The file on disk differs from the kept picture: the kept one must be the one shown.
                kept.Game.CacheFile("Thumnail", "p.png", Cadenzo.Tests.Lobby.LobbyWorld.Png());
                var decoded = new Texture2D(3, 3, "p.png");
                CoverTextures.Shared.Put(StringDefine.LOCAL_THUMNAIL_PATH + "p.png", decoded);
                kept.Open();
                Assert.True(kept.WaitFor(() => kept.Panel._rawPoster!.Texture == decoded));
            }

            // Leaves the disk as the one source of the poster for the second game.
            CoverTextures.Shared.Clear();
            using var fresh = new Setup(chartCached: true, audioCached: true);
            byte[] png = Cadenzo.Tests.Lobby.LobbyWorld.Png();
            fresh.Game.CacheFile("Thumnail", "p.png", png);
            fresh.Open();
            Assert.True(fresh.WaitFor(() => fresh.Panel._rawPoster!.Texture != LobbyArt.CoverPlaceholder));
            var shown = fresh.Panel._rawPoster!.Texture!;
            Assert.Equal(Texture2D.Decode(png)!.Pixels, shown.Pixels);
            // The same object, not an equal one: the texture on the card is the one that was kept,
            // so the file was not decoded a second time for the cache.
            Assert.Same(shown, CoverTextures.Shared.Get(StringDefine.LOCAL_THUMNAIL_PATH + "p.png"));
            // AllPaths is used because Paths filters out posters and would hide the request this
            // check rules out.
            Assert.Empty(fresh.AllPaths);
        }
        finally
        {
            CoverTextures.Shared.Clear();
        }
    }

    [Fact]
    public void A_poster_not_yet_cached_is_fetched_for_the_card_and_kept()
    {
        CoverTextures.Shared.Clear();
        try
        {
            using var s = new Setup(chartCached: true, audioCached: true);
            byte[] png = Cadenzo.Tests.Lobby.LobbyWorld.Png();
            s.Server.MapBytes("/posters/p.png", png);
            s.Open();
            // Checked right after Open, before WaitFor steps any frame, so the download cannot
            // have reached the card yet.
            Assert.Same(LobbyArt.CoverPlaceholder, s.Panel._rawPoster!.Texture);
            Assert.True(s.WaitFor(() => s.Panel._rawPoster!.Texture != LobbyArt.CoverPlaceholder), "the card kept the placeholder");
            Assert.Equal(Texture2D.Decode(png)!.Pixels, s.Panel._rawPoster!.Texture!.Pixels);
            Assert.Contains("/posters/p.png", s.AllPaths);
            Assert.True(File.Exists(StringDefine.LOCAL_THUMNAIL_PATH + "p.png"));
        }
        finally
        {
            CoverTextures.Shared.Clear();
        }
    }

    [Fact]
    public void Both_files_cached_send_no_request_and_simulate_progress()
    {
        using var s = new Setup(chartCached: true, audioCached: true);
        s.Open();
        // Simulated progress runs on game time. At 0.75 s it has to be near the middle, 45 to 55
        // %, and by 0.75 + 0.8 = 1.55 s it has to read 100 %.
        s.Game.StepSeconds(0.75);
        Assert.InRange(int.Parse(s.Progress.Split(' ')[0]), 45, 55);
        Assert.EndsWith(" %", s.Progress);
        s.Game.StepSeconds(0.8);
        Assert.Equal("100 %", s.Progress);
        // Full progress does not yet offer Play: the panel still says NOW LOADING at 1.55 s and
        // has to switch to READY by 2.1 s.
        Assert.False(s.PlayShown);
        Assert.Equal("NOW LOADING", s.Panel._txtStatus!.Value);
        s.Game.StepSeconds(0.55);
        Assert.True(s.PlayShown);
        Assert.Equal("READY", s.Panel._txtStatus!.Value);
        Assert.False(s.Panel._txtProcess!.GameObject.Parent!.ActiveSelf);
        Assert.Empty(s.Paths);
    }

    [Fact]
    public void Missing_files_are_fetched_chart_first_with_download_progress_and_saved()
    {
        using var s = new Setup();
        var audio = TestAudio.Mp3(10);
        s.Server.MapText("/charts/c.json", Chart);
        // About eight chunks with 60 ms between them spread the transfer over roughly half a
        // second, long enough for frames to show values between 0 and 100 %.
        s.Server.Map("/audio/a.mp3", LoopbackRoute.Slow(audio, chunkSize: audio.Length / 8, chunkDelayMs: 60));
        var log = new List<string>();
        Log.Sink = log.Add;
        s.Open();
        // Collects each distinct progress text once, so the later check needs just one value
        // strictly between the two ends.
        var seen = new HashSet<string>();
        Assert.True(s.WaitFor(() => s.Panel.Ready || s.Panel.Failed, () => seen.Add(s.Progress)));
        Log.Sink = null;
        Assert.True(s.Panel.Ready, string.Join("\n", log));
        Assert.Equal(new[] { "/charts/c.json", "/audio/a.mp3" }, s.Paths);
        Assert.Contains(seen, p => p != "0 %" && p != "100 %");
        Assert.Equal(Chart, File.ReadAllText(StringDefine.LOCAL_JSON_PATH + "c.json"));
        Assert.Equal(audio, File.ReadAllBytes(StringDefine.LOCAL_MP3_PATH + "a.mp3"));
        // Downloads are written under a "*.part-*" name first, so a finished one must leave no
        // such file behind.
        Assert.Empty(Directory.GetFiles(StringDefine.LOCAL_MP3_PATH, "*.part-*"));
    }

    /// <summary>Local files, noting on which thread each file was moved into place.</summary>
    private sealed class MoveThreads : LocalFileAccess
    {
        /// <summary>
        /// A concurrent queue, because files may be moved on worker threads while the test thread
        /// is stepping frames.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<(string Name, int Thread)> Moves = new();

        public override void MoveFile(string from, string to)
        {
            Moves.Enqueue((Path.GetFileName(to), Environment.CurrentManagedThreadId));
            base.MoveFile(from, to);
        }
    }

    [Fact]
    public void The_chart_is_saved_into_the_cache_off_the_frame_loop()
    {
        using var s = new Setup(audioCached: true);
        var files = new MoveThreads();
        // Swapped in before Open, so the save made during loading goes through the recording
        // version.
        s.Game.Services.Files = files;
        s.Server.MapText("/charts/c.json", Chart);
        s.Open();
        Assert.True(s.WaitFor(() => s.Panel.Ready || s.Panel.Failed));
        Assert.True(s.Panel.Ready);
        Assert.Equal(Chart, File.ReadAllText(StringDefine.LOCAL_JSON_PATH + "c.json"));
        // Must match exactly one move, so a chart saved twice would fail too. WaitFor steps the
        // frames on the test's own thread, which makes that thread the one to compare with.
        var move = Assert.Single(files.Moves, m => m.Name == "c.json");
        // The save waits for the disk: the frames go on meanwhile.
        Assert.NotEqual(Environment.CurrentManagedThreadId, move.Thread);
    }

    [Fact]
    public void Cancel_during_a_download_stops_it_caches_nothing_and_returns_to_the_lobby()
    {
        using var s = new Setup(chartCached: true);
        // Chunks of 512 bytes every 200 ms keep the transfer running long enough for the click to
        // land in the middle of it.
        s.Server.Map("/audio/a.mp3", LoopbackRoute.Slow(TestAudio.Mp3(2), chunkSize: 512, chunkDelayMs: 200));
        s.Open();
        // A request alone is not enough: waiting for the part file as well ensures there is
        // something on disk for the cancellation to remove.
        Assert.True(s.WaitFor(() => s.Server.Requests.Count > 0 && Directory.GetFiles(StringDefine.LOCAL_MP3_PATH, "*.part-*").Length > 0));
        Assert.True(s.Panel._btnCancel!.GameObject.ActiveInHierarchy);

        s.Game.Click(s.Panel._btnCancel.GameObject);
        s.Game.StepSeconds(0.5);

        Assert.Equal([StringDefine.SCENE_LOBBY], s.Loader.Scenes);
        Assert.True(s.Panel.Cancelled);
        // Cancelling is a separate outcome from failing, which is why no network dialog may appear
        // either.
        Assert.False(s.Panel.Failed);
        Assert.Empty(s.Loader.Announcements);
        // Waits instead of checking once, since the part file may be removed a little after the
        // panel has reported the cancellation.
        Assert.True(s.WaitFor(() => Directory.GetFiles(StringDefine.LOCAL_MP3_PATH).Length == 0));
        Assert.False(File.Exists(StringDefine.LOCAL_MP3_PATH + "a.mp3"));
    }

    [Fact]
    public void A_failed_chart_request_shows_the_dialog_and_asks_for_no_audio()
    {
        using var s = new Setup(audioCached: false);
        s.Server.Map("/charts/c.json", new LoopbackRoute { Status = 500 });
        s.Open();
        Assert.True(s.WaitFor(() => s.Panel.Failed));
        // Further frames after the failure give a wrongly queued audio request the chance to show
        // up in the list.
        s.Game.StepSeconds(0.5);
        Assert.Equal(new[] { "/charts/c.json" }, s.Paths);
        Assert.Equal("ANNOUNTCEMENT|Network Error.Please Check Your Internet Connection !|SONG LIST|QUIT GAME", Assert.Single(s.Loader.Announcements));
        Assert.False(s.PlayShown);
        Assert.False(File.Exists(StringDefine.LOCAL_JSON_PATH + "c.json"));
    }

    [Fact]
    public void Audio_that_cannot_be_decoded_is_not_saved_and_offers_no_play_button()
    {
        using var s = new Setup(chartCached: true);
        // The request itself succeeds, so the content has to be what causes the refusal.
        s.Server.MapBytes("/audio/a.mp3", Encoding.ASCII.GetBytes("<html>not audio</html>"));
        s.Open();
        Assert.True(s.WaitFor(() => s.Panel.Failed));
        Assert.Equal(new[] { "/audio/a.mp3" }, s.Paths);
        Assert.Single(s.Loader.Announcements);
        Assert.False(s.PlayShown);
        Assert.False(File.Exists(StringDefine.LOCAL_MP3_PATH + "a.mp3"));
    }

    /// <summary>
    /// The answers are a login page, an empty body, an array where an object is needed, and an
    /// object whose Notes is text. They arrive without a transport error, so the chart has to be
    /// checked before it is cached.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html><html><body>Sign in to the hotel network</body></html>")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"Notes\":\"abc\"}")]
    public void A_chart_answer_that_is_not_a_chart_is_not_cached_and_asks_for_no_audio(string answer)
    {
        using var s = new Setup(audioCached: true);
        s.Server.MapText("/charts/c.json", answer, contentType: "text/html");
        s.Open();
        // Waits for either end, so a wrongly accepted chart fails at the next line and not after
        // the full time limit.
        Assert.True(s.WaitFor(() => s.Panel.Failed || s.Panel.Ready));
        Assert.True(s.Panel.Failed);
        Assert.Equal("ANNOUNTCEMENT|Network Error.Please Check Your Internet Connection !|SONG LIST|QUIT GAME", Assert.Single(s.Loader.Announcements));
        Assert.False(s.PlayShown);
        Assert.Empty(FilesIn(StringDefine.LOCAL_JSON_PATH));
    }

    /// <summary>
    /// The folder may not exist when nothing was saved, and Directory.GetFiles would throw then; a
    /// missing folder counts as empty.
    /// </summary>
    private static string[] FilesIn(string dir) => Directory.Exists(dir) ? Directory.GetFiles(dir) : [];

    /// <summary>
    /// Answers every request on a loopback socket with raw bytes and closes the connection, for
    /// answers no well-behaved server sends (a body shorter than its Content-Length).
    /// </summary>
    private sealed class RawAnswer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
        /// started.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly Task _loop;

        public RawAnswer(byte[] answer)
        {
            _listener.Start();
            _loop = Task.Run(async () =>
            {
                while (true)
                {
                    System.Net.Sockets.TcpClient client;
                    try
                    {
                        client = await _listener.AcceptTcpClientAsync();
                    }
                    catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
                    {
                        // Stopping the listener in Dispose makes the pending accept throw, and
                        // that is how the loop ends.
                        return;
                    }
                    using (client)
                    {
                        var stream = client.GetStream();
                        var head = new List<byte>();
                        var one = new byte[1];
                        // Reads byte by byte up to the blank line that ends the request headers,
                        // or until the client closes. Answering and closing with request bytes
                        // still unread could reset the connection and lose the answer.
                        while (!head.TakeLast(4).SequenceEqual("\r\n\r\n"u8.ToArray()) && await stream.ReadAsync(one) == 1)
                        {
                            head.Add(one[0]);
                        }
                        // The same bytes go out whatever path was asked for; leaving the using
                        // then closes the connection, which ends the body.
                        await stream.WriteAsync(answer);
                    }
                }
            });
        }

        public string BaseUrl => "http://127.0.0.1:" + ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port + "/";

        public void Dispose()
        {
            // Stop has to come before the wait, because the loop would otherwise sit in accept
            // until the five seconds were over.
            _listener.Stop();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
    }

    [Theory]
    [InlineData("a complete answer of 20 KB for a 10 s song")]
    [InlineData("a complete answer of 20 KB whose header announces the whole song")]
    [InlineData("a body that ends before its Content-Length")]
    [InlineData("a body that ends when the connection closes")]
    public void Audio_cut_short_is_not_cached_and_offers_no_play_button(string kind)
    {
        // The wording of the kind steers the test: "header" adds a Xing header, "Content-Length"
        // picks the false length, and a start of "a complete" picks the normal server.
        byte[] song = TestAudio.Mp3(10, xingHeader: kind.Contains("header", StringComparison.Ordinal));
        byte[] cut = song[..20_000];
        byte[] Head(string headers) => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\n" + headers + "\r\n");
        // The first form announces the length of the whole song but sends 20,000 bytes of it; the
        // second gives no length, so closing the connection is the sole sign of the end.
        using var raw = new RawAnswer(kind.Contains("Content-Length", StringComparison.Ordinal)
            ? [.. Head("Content-Length: " + song.Length + "\r\n"), .. cut]
            : [.. Head("Connection: close\r\n"), .. cut]);
        // For the "a complete" kinds the raw listener is built but not addressed: a null base URL
        // keeps the loopback server, whose answer is valid HTTP with too little audio.
        using var s = new Setup(chartCached: true, baseUrl: kind.StartsWith("a complete", StringComparison.Ordinal) ? null : raw.BaseUrl);
        s.Server.MapBytes("/audio/a.mp3", cut, "audio/mpeg");
        s.Open();
        Assert.True(s.WaitFor(() => s.Panel.Failed || s.Panel.Ready));
        Assert.True(s.Panel.Failed, kind);
        Assert.Single(s.Loader.Announcements);
        Assert.False(s.PlayShown);
        Assert.True(s.WaitFor(() => FilesIn(StringDefine.LOCAL_MP3_PATH).Length == 0), string.Join(", ", FilesIn(StringDefine.LOCAL_MP3_PATH)));
    }

    [Fact]
    public void A_cached_song_cut_short_by_an_earlier_download_is_fetched_again()
    {
        using var s = new Setup(chartCached: true);
        byte[] whole = TestAudio.Mp3(10, xingHeader: true);
        // The name is right but the content is just the first 20,000 bytes, so finding the file
        // cannot be enough to accept it.
        s.Game.CacheFile("Audio", "a.mp3", whole[..20_000]);
        s.Server.MapBytes("/audio/a.mp3", whole, "audio/mpeg");
        s.Open();
        Assert.True(s.WaitFor(() => s.Panel.Ready || s.Panel.Failed));
        Assert.True(s.Panel.Ready);
        Assert.Equal(new[] { "/audio/a.mp3" }, s.Paths);
        Assert.Equal(whole, File.ReadAllBytes(StringDefine.LOCAL_MP3_PATH + "a.mp3"));
    }

    /// <summary>
    /// Small differences pass: against 1:38, which is 98 s, 93.2 s is accepted and 92.9 s is not;
    /// against 10 s, 9.5 s is accepted and 7.9 s is not. With three parts the first is hours, so
    /// 1:00:00 is 3600 s. An empty or unreadable length gives nothing to compare with, and the
    /// audio is accepted.
    /// </summary>
    [Theory]
    [InlineData(9.5, "0:10", false)]
    [InlineData(7.9, "0:10", true)]
    [InlineData(1.25, "1:38", true)]
    [InlineData(93.2, "1:38", false)]
    [InlineData(92.9, "1:38", true)]
    [InlineData(3400, "1:00:00", true)]
    [InlineData(1.0, "", false)]
    [InlineData(1.0, "ten seconds", false)]
    [InlineData(1.0, "0:xx", false)]
    public void Decoded_audio_is_cut_short_only_when_clearly_below_the_listed_length(double decoded, string listed, bool cutShort) =>
        Assert.Equal(cutShort, SongLoading.CutShort(decoded, listed));

    [Theory]
    [InlineData("../escape.json", "a.mp3")]
    [InlineData("c.json", "sub/a.mp3")]
    public void A_file_name_that_leaves_the_cache_is_refused_like_a_failed_download(string chart, string audio)
    {
        using var s = new Setup(chart, audio);
        // Lets the second case get past its valid chart, so that the failure comes from the audio
        // name.
        s.Server.MapText("/charts/c.json", Chart);
        s.Open();
        Assert.True(s.WaitFor(() => s.Panel.Failed));
        Assert.Single(s.Loader.Announcements);
        Assert.DoesNotContain("/audio/a.mp3", s.Paths);
        // Where "../escape.json" would land if the step out of the chart folder were followed.
        Assert.False(File.Exists(Path.Combine(s.Game.Paths.PersistentDataPath, "Data", "Data", "escape.json")));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true halves: 12.5 goes down to 12 and 37.5
    /// up to 38, the even neighbour in both cases.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.37f, 37)]
    [InlineData(1f, 100)]
    public void Progress_rounds_halves_to_even(float fraction, int percent) => Assert.Equal(percent, SongLoading.Percent(fraction));

    [Fact]
    public void Saves_replace_whole_files_and_refuse_unsafe_names()
    {
        using var g = new TestGame();
        CompressMP3.SaveImage("p.png", new byte[] { 1, 2, 3 });
        // Shorter than the first save on purpose: writing over the old bytes without truncating
        // would leave 9, 2, 3.
        CompressMP3.SaveImage("p.png", new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(StringDefine.LOCAL_THUMNAIL_PATH + "p.png"));
        Assert.True(CompressMP3.SaveJson("c.json", "é"));
        // The two bytes are "é" in UTF-8; the exact comparison also rules out a byte order mark in
        // front.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(StringDefine.LOCAL_JSON_PATH + "c.json"));
        Assert.Throws<ArgumentException>(() => CompressMP3.SaveAudio("../x.mp3", new byte[1]));
        // Two saves under one name must leave one file, with no temporary file beside it.
        Assert.Single(Directory.GetFiles(StringDefine.LOCAL_THUMNAIL_PATH));
    }
}
