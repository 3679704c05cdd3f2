/*
 * Feeds intact, damaged and odd audio files to SongImporter and checks the returned record or
 * notice against what lies on disk. Input writes a file into the test's folder, Import gets its
 * path together with a freshly loaded library, and LibraryEntries shows whether anything was left
 * behind. Passing the current library matters, because duplicates are recognised against it. A
 * refused import returns a notice and no record, and must leave the library folder empty. Later
 * tests cover id assignment, tags and covers, removal, cancellation and half-written folders.
 */
using System.Runtime.InteropServices;
using Cadenzo.Analysis;
using Cadenzo.ContentTool.Charts;
using Cadenzo.Tests.Lobby;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.MySongs;

public sealed class SongImporterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// game and Dispose ends it.
    /// </summary>
    private readonly TestGame _game = new();
    private readonly string _bundled = Path.Combine(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory), "audio");

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The name matters as well as the bytes: without a title tag, the importer takes the song's
    /// title from it. Using the same name twice in a test overwrites the earlier file.
    /// </summary>
    private string Input(string name, byte[] data)
    {
        string path = _game.Folder.File("in", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Reads one of the bundled songs as known good input; id 2 becomes song02.mp3. Each call
    /// returns a new array.
    /// </summary>
    private byte[] Song(int id) => File.ReadAllBytes(Path.Combine(_bundled, "song" + id.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".mp3"));

    /// <summary>
    /// The root may not exist before the first import, and listing a missing folder would throw, so
    /// that counts as empty. Raw entries are listed instead of using Load, because Load skips
    /// partial and damaged folders that a failed import might leave.
    /// </summary>
    private string[] LibraryEntries() => Directory.Exists(MySongLibrary.Root) ? Directory.GetFileSystemEntries(MySongLibrary.Root) : Array.Empty<string>();

    /// <summary>MPEG-1 layer III frames (128 kbit/s, 44.1 kHz, mono) with no coded sound: a valid MP3 of silence.</summary>
    public static byte[] SilentMp3(double seconds)
    {
        // A frame takes 144 * 128000 / 44100 = 417.96 bytes, cut to 417 because the padding bit in
        // the header is off.
        const int frameBytes = 417;
        // Each frame holds 1152 samples and the count is rounded up: 25 s gives 957.03, so 958
        // frames.
        int frames = (int)Math.Ceiling(seconds * 44100 / 1152);
        var data = new byte[frames * frameBytes];
        for (int f = 0; f < frames; f++)
        {
            // Four header bytes start each frame: sync with MPEG-1 layer III, then bit rate and
            // sample rate, then mono. The remaining bytes stay zero, which leaves the frame
            // without coded sound.
            data[f * frameBytes] = 0xFF;
            data[(f * frameBytes) + 1] = 0xFB;
            data[(f * frameBytes) + 2] = 0x90;
            data[(f * frameBytes) + 3] = 0xC0;
        }
        return data;
    }

    /// <summary>The first frames of an MPEG-1 layer III file, cut on a frame boundary: a shorter, still valid MP3.</summary>
    public static byte[] FirstFrames(byte[] mp3, double seconds)
    {
        // Bit rates by the header's four-bit index. Index 0 means a free rate, whose frame length
        // cannot be computed from this table, and index 15 is invalid and would fall outside the
        // array.
        int[] kbps = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
        int[] rates = { 44100, 48000, 32000 };
        // The rate of the first frame is used for all of them, so the data must begin with a
        // frame, not a tag, and keep one sample rate.
        int rate = rates[(mp3[2] >> 2) & 3];
        // Rounded down, unlike SilentMp3: 10 s at 44.1 kHz is 382.8, so 382 frames.
        int frames = (int)(seconds * rate / 1152);
        int pos = 0;
        for (int f = 0; f < frames && pos + 4 < mp3.Length; f++)
        {
            Assert.True(mp3[pos] == 0xFF && mp3[pos + 1] == 0xFB, "no MPEG-1 layer III frame at " + pos);
            // Moves to the next header by the length of this frame, including its optional padding
            // byte: 128 kbit/s at 44.1 kHz gives 417 or 418 bytes. A wrong length would trip the
            // assertion above on the next round.
            pos += (144 * kbps[mp3[pos + 2] >> 4] * 1000 / rate) + ((mp3[pos + 2] >> 1) & 1);
        }
        return mp3[..pos];
    }

    /// <summary>
    /// The first string is a key that the test's switch turns into bytes, so a new row needs an arm
    /// there too.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "random bytes", SongImporter.NotAudioNotice },
        { "a PNG named .mp3", SongImporter.NotAudioNotice },
        { "25 s of silence", SongImporter.NoBeatNotice },
        { "a 10 s song", SongImporter.TooShortNotice },
        { "an empty file", SongImporter.NotAudioNotice },

        // Damaged: decoding ends early, but the file says there is more.
        { "a truncated MP3", SongImporter.UndecodableNotice },
        { "an MP3 cut to 10 s, header and all", SongImporter.UndecodableNotice },
        { "an MP3 overwritten with noise after 10 %", SongImporter.UndecodableNotice },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gets_its_notice_and_leaves_nothing_behind(string kind, string notice)
    {
        // The empty file has no arm of its own and falls to the default; a misspelt kind would
        // also be tested as empty data.
        byte[] data = kind switch
        {
            "random bytes" => RandomBytes(300_000),
            "a PNG named .mp3" => LobbyWorld.Png(),
            "a truncated MP3" => Song(2)[..60_000],
            "25 s of silence" => SilentMp3(25),
            "a 10 s song" => TestAudio.Fixture("sine10_no_header.mp3"),
            "an MP3 cut to 10 s, header and all" => FirstFrames(Song(2), 10),
            "an MP3 overwritten with noise after 10 %" => Noise(Song(2), from: Song(2).Length / 10),
            _ => Array.Empty<byte>(),
        };
        // All the inputs are named .mp3, so a refusal can only come from the content.
        var result = SongImporter.Import(Input("bad.mp3", data), MySongLibrary.Load());
        Assert.Null(result.Record);
        Assert.Equal(notice, result.Notice);
        Assert.Empty(LibraryEntries());
    }

    private static byte[] RandomBytes(int n)
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var b = new byte[n];
        new Random(18).NextBytes(b);
        return b;
    }

    private static byte[] Noise(byte[] data, int from)
    {
        // Keeps the first bytes up to from and the total length, so the headers still announce the
        // whole song. The clone leaves the caller's array unchanged.
        byte[] noise = RandomBytes(data.Length - from);
        byte[] damaged = (byte[])data.Clone();
        noise.CopyTo(damaged, from);
        return damaged;
    }

    /// <summary>
    /// Binds the C library's call for creating a named pipe; it returns 0 on success and so needs a
    /// Unix-like system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("/dev/zero")]
    [InlineData("a folder")]
    public async Task Only_files_are_read_so_a_pipe_or_a_device_neither_blocks_nor_fills_memory(string kind)
    {
        // The device's kind is also its path, so it passes through the default arm.
        string path = kind switch
        {
            "a named pipe" => _game.Folder.File("pipe.mp3"),
            "a folder" => _game.Folder.File("in"),
            _ => kind,
        };
        if (kind == "a named pipe")
        {
            // C# has no octal literals, so the permission bits are parsed in base 8: 644 becomes
            // 420.
            Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8)));
        }
        Directory.CreateDirectory(_game.Folder.File("in"));
        // Import is synchronous and would block the test itself if it waited on the pipe, so it
        // runs on another thread where the wait can time out. The timeout abandons the wait but
        // does not stop the import.
        var import = Task.Run(() => SongImporter.Import(path, MySongLibrary.Load()));
        try
        {
            // Only a guard against hanging the run: a refusal takes no time.
            var result = await import.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Null(result.Record);
            Assert.Equal(kind == "a folder" ? SongImporter.UnreadableNotice : SongImporter.NotAudioNotice, result.Notice);
            Assert.Empty(LibraryEntries());
        }
        finally
        {
            if (!import.IsCompleted && kind == "a named pipe")
            {
                // A writer lets a reader blocked on the pipe go.
                using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
        }
    }

    /// <summary>
    /// The rows sit on both sides of the cap: 4096 x 4096 (16,777,216 pixels) is accepted, while
    /// one more column (16,781,312) is refused. A refusal is a null result, not an exception.
    /// </summary>
    [Theory]
    [InlineData(600, 400, true)]
    [InlineData(4096, 4096, true)]
    [InlineData(4097, 4096, false)]
    [InlineData(16384, 16384, false)]
    public void A_cover_is_sized_from_its_header_and_refused_above_the_cap_before_decoding(int width, int height, bool used)
    {
        byte[] cover = HostileFiles.HugePng(width, height);
        Assert.Equal(used, PosterMaker.FromCover(cover) != null);
    }

    [Fact]
    public void A_song_whose_cover_declares_too_many_pixels_gets_a_drawn_poster()
    {
        string path = Input("huge cover.mp3", Song(4));
        // The tag is written into the input file itself, so the file must be saved and closed
        // before the import reads it.
        using (var file = TagLib.File.Create(path))
        {
            file.Tag.Pictures = new TagLib.IPicture[] { new TagLib.Picture(new TagLib.ByteVector(HostileFiles.HugePng(16384, 16384))) };
            file.Save();
        }
        var r = SongImporter.Import(path, MySongLibrary.Load());
        // An unusable cover does not cost the user the song; only the poster's source changes.
        Assert.True(r.Added, r.Notice);
        var poster = Texture2D.Decode(File.ReadAllBytes(Path.Combine(MySongLibrary.FolderOf(r.Record!.ID), MySongLibrary.PosterFile)), "poster")!;
        Assert.Equal(PosterMaker.Size, poster.Width);
        // The cover is black; the drawn poster is a coloured gradient.
        Assert.NotEqual(0, poster.Pixels[0] + poster.Pixels[1] + poster.Pixels[2]);
    }

    [Fact]
    public void Folders_the_library_skips_do_not_block_later_imports()
    {
        // Two folders that Load skips: one with a cut-off record at the first id, and an empty one
        // three ids further on.
        string damaged = MySongLibrary.FolderOf(MySongLibrary.FirstId);
        Directory.CreateDirectory(damaged);
        File.WriteAllText(Path.Combine(damaged, MySongLibrary.RecordFile), "{ \"ID\": 100");
        Directory.CreateDirectory(MySongLibrary.FolderOf(MySongLibrary.FirstId + 3));
        Assert.Empty(MySongLibrary.Load());

        var r = SongImporter.Import(Input("a.mp3", Song(1)), MySongLibrary.Load());

        Assert.True(r.Added, r.Notice);
        // The new id follows the highest folder on disk, not the highest listed song: with folders
        // 10000 and 10003 present it is 10004. Ids based on the empty list would collide with the
        // damaged folder.
        Assert.Equal(MySongLibrary.FirstId + 4, r.Record!.ID);
        Assert.Equal(new[] { MySongLibrary.FirstId + 4 }, MySongLibrary.Load().Select(x => x.ID));
        Assert.Equal("{ \"ID\": 100", File.ReadAllText(Path.Combine(damaged, MySongLibrary.RecordFile)));
    }

    /// <summary>Local files whose folder moves fail as a full disk, a refused right or a read-only disk would.</summary>
    private sealed class FailingMoves(Exception failure) : LocalFileAccess
    {
        /// <summary>
        /// Only folder moves fail; the other operations keep their normal behaviour, so an import
        /// gets as far as its move and must then undo what it wrote.
        /// </summary>
        public override void MoveDirectory(string from, string to) => throw failure;
    }

    [Fact]
    public void A_song_that_cannot_be_stored_is_reported_by_its_cause_and_leaves_nothing()
    {
        _game.Services.Files = new FailingMoves(new UnauthorizedAccessException("Access to the path is denied."));
        var r = SongImporter.Import(Input("a.mp3", Song(1)), MySongLibrary.Load());
        Assert.Null(r.Record);
        Assert.Equal(SongImporter.NotWritableNotice, r.Notice);
        Assert.Empty(LibraryEntries());
    }

    /// <summary>
    /// The number becomes the exception's HResult, and the notice is chosen by it. A code without a
    /// notice of its own falls back to the exception's message, as the last row shows. The Windows
    /// code needs unchecked because it exceeds the positive range of int.
    /// </summary>
    [Theory]
    [InlineData("no space", 28, SongImporter.SaveFailedNotice)]
    [InlineData("quota", 122, SongImporter.SaveFailedNotice)]
    [InlineData("Windows disk full", unchecked((int)0x80070070), SongImporter.SaveFailedNotice)]
    [InlineData("read-only file system", 30, SongImporter.NotWritableNotice)]
    [InlineData("Directory not empty", 39, "The song could not be saved: Directory not empty")]
    public void The_save_notice_names_the_cause(string message, int code, string notice) =>
        Assert.Equal(notice, SongImporter.SaveFailureNotice(new IOException(message, code)));

    [Fact]
    public void An_import_stores_a_whole_song_and_the_same_file_again_is_recognised_not_duplicated()
    {
        var stages = new List<ImportStage>();
        // The callback may report a stage repeatedly as progress advances; Distinct below reduces
        // the reports to the order in which stages first appeared.
        var first = SongImporter.Import(Input("Night Drive.mp3", Song(3)), MySongLibrary.Load(), (s, _) => stages.Add(s));
        Assert.True(first.Added, first.Notice);
        var r = first.Record!;
        Assert.Equal(MySongLibrary.FirstId, r.ID);
        Assert.Equal("Night Drive", r.SongName);
        // A tolerance of 1 % of the tempo, as the last argument is a double.
        Assert.Equal(110, r.Bpm, 1.1);
        Assert.Equal(new[] { ImportStage.Decoding, ImportStage.Analysing, ImportStage.Writing, ImportStage.Done }, stages.Distinct());
        string dir = MySongLibrary.FolderOf(r.ID);
        Assert.Equal(Song(3), File.ReadAllBytes(Path.Combine(dir, "audio.mp3")));
        foreach (string chart in new[] { MySongLibrary.NormalChart, MySongLibrary.HardChart })
        {
            Assert.DoesNotContain(ChartValidator.ValidateFile(Path.Combine(dir, chart)), p => p.Level == ProblemLevel.Error);
        }
        Assert.NotNull(Texture2D.Decode(File.ReadAllBytes(Path.Combine(dir, MySongLibrary.PosterFile)), "poster"));
        // One entry means that no partial folder remains beside the finished song.
        Assert.Single(LibraryEntries());

        // Same bytes under another name: found by content, nothing written.
        var again = SongImporter.Import(Input("copy of it.mp3", Song(3)), MySongLibrary.Load());
        Assert.True(again.Duplicate);
        Assert.Equal(r.ID, again.Record!.ID);
        Assert.Equal(SongImporter.DuplicateNotice, again.Notice);
        Assert.Single(LibraryEntries());

        var other = SongImporter.Import(Input("other.mp3", Song(5)), MySongLibrary.Load());
        // The duplicate in between used up no id, so this song gets the very next one.
        Assert.Equal(MySongLibrary.FirstId + 1, other.Record!.ID);
        Assert.Equal(new[] { 10000, 10001 }, MySongLibrary.Load().Select(x => x.ID));
    }

    [Fact]
    public void Removal_deletes_exactly_that_songs_files()
    {
        var a = SongImporter.Import(Input("a.mp3", Song(1)), MySongLibrary.Load()).Record!;
        var b = SongImporter.Import(Input("b.mp3", Song(2)), MySongLibrary.Load()).Record!;
        // Both played once: their files were copied into the cache.
        foreach (var r in new[] { a, b })
        {
            // No playback happens here: one-byte files are put at the paths CacheCopies names,
            // which is enough to see which ones Remove deletes.
            foreach (string copy in MySongLibrary.CacheCopies(MySongLibrary.ToSong(r)))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.WriteAllBytes(copy, new byte[] { 1 });
            }
        }
        // A cached chart of a bundled song, which must survive the removal of an imported one.
        string unrelated = _game.CacheFile("Json", "song03_normal.json", new byte[] { 1 });

        Assert.True(MySongLibrary.Remove(a));

        Assert.False(Directory.Exists(MySongLibrary.FolderOf(a.ID)));
        Assert.All(MySongLibrary.CacheCopies(MySongLibrary.ToSong(a)), p => Assert.False(File.Exists(p)));
        Assert.True(Directory.Exists(MySongLibrary.FolderOf(b.ID)));
        Assert.All(MySongLibrary.CacheCopies(MySongLibrary.ToSong(b)), p => Assert.True(File.Exists(p)));
        Assert.True(File.Exists(unrelated));
        Assert.Equal(new[] { b.ID }, MySongLibrary.Load().Select(x => x.ID));
    }

    [Fact]
    public void Tags_give_the_title_artist_and_cover()
    {
        string path = Input("untitled.mp3", Song(4));
        var red = new Texture2D(64, 32);
        // Pixels are four bytes each, red first and alpha last. Green and blue stay 0, giving an
        // opaque red that can be recognised in the poster.
        for (int i = 0; i < red.Pixels.Length; i += 4)
        {
            red.Pixels[i] = 255;
            red.Pixels[i + 3] = 255;
        }
        using (var file = TagLib.File.Create(path))
        {
            file.Tag.Title = "Harbour Lights";
            file.Tag.Performers = new[] { "The Testers" };
            file.Tag.Pictures = new TagLib.IPicture[] { new TagLib.Picture(new TagLib.ByteVector(red.EncodePng())) };
            file.Save();
        }
        var r = SongImporter.Import(path, MySongLibrary.Load()).Record!;
        // The tag wins over the file name, which would have given "untitled".
        Assert.Equal("Harbour Lights", r.SongName);
        Assert.Equal("The Testers", r.Artist);
        var poster = Texture2D.Decode(File.ReadAllBytes(Path.Combine(MySongLibrary.FolderOf(r.ID), MySongLibrary.PosterFile)), "poster")!;
        Assert.Equal(PosterMaker.Size, poster.Width);
        // The cover is twice as wide as it is high, yet the poster's first corner pixel is pure
        // red, so no border or drawn background shows there.
        Assert.Equal(255, poster.Pixels[0]);
        Assert.Equal(0, poster.Pixels[1]);
    }

    [Fact]
    public void An_ogg_vorbis_song_is_imported_and_playable_by_the_game()
    {
        // The fixture is found from the parent of the content folder, so the test needs the tests
        // folder beside it.
        string root = Path.GetDirectoryName(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory))!;
        byte[] ogg = File.ReadAllBytes(Path.Combine(root, "tests", "Cadenzo.Tests", "mysongs", "fixtures", "song07-first-25s.ogg"));
        var r = SongImporter.Import(Input("seven.ogg", ogg), MySongLibrary.Load()).Record!;
        // The stored file keeps the extension of its format instead of becoming audio.mp3.
        Assert.Equal("audio.ogg", r.AudioFile);
        Assert.Equal(100, r.Bpm, 1.0);
        Assert.InRange(r.DurationMs, 24_900, 25_100);
        // The loading panel and the preview player take it as a clip.
        Assert.True(AudioFileProbe.TryProbe(ogg, out double seconds, out string format));
        Assert.Equal("ogg", format);
        Assert.Equal(25, seconds, 0.1);
    }

    [Fact]
    public void A_cancelled_import_writes_nothing()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the import starts, so the token is already set at its first check. The
        // outcome arrives as a notice, not as an exception.
        cancel.Cancel();
        var result = SongImporter.Import(Input("a.mp3", Song(6)), MySongLibrary.Load(), cancel: cancel.Token);
        Assert.Equal(SongImporter.CancelledNotice, result.Notice);
        Assert.Empty(LibraryEntries());
    }

    [Fact]
    public void A_half_written_song_folder_is_neither_listed_nor_kept()
    {
        // The partial folder holds a readable record, so only its name prefix tells Load to pass
        // over it. The folder for 10001 has a proper name but no record, and is not listed either.
        string partial = Path.Combine(MySongLibrary.Root, MySongLibrary.PartialPrefix + "10000");
        Directory.CreateDirectory(partial);
        File.WriteAllText(Path.Combine(partial, MySongLibrary.RecordFile), "{\"ID\":10000}");
        Directory.CreateDirectory(MySongLibrary.FolderOf(10001));
        Assert.Empty(MySongLibrary.Load());
        MySongLibrary.ClearPartials();
        Assert.False(Directory.Exists(partial));
    }
}
